using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

/// <summary>Where text sits in its rect.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>The outline an image fills. Triangles point up (+y) before rotation.</summary>
public enum UIShape { Rectangle, Triangle, Circle }

public enum FillMethod { Horizontal, Vertical }

/// <summary>Something drawn on a canvas in its object's <see cref="UIRect"/> (or its parent's, with none).</summary>
public abstract class UIGraphic : Component
{
    public Color color = Color.white;
    /// <summary>Catches the mouse: a button under it is not hit.</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied into <see cref="color"/> when drawn (a button's hover and press shades).</summary>
    public Color tint { get; internal set; } = Color.white;
}

/// <summary>A filled rectangle (or triangle, or circle), optionally textured, optionally part-filled.</summary>
public sealed class UIImage : UIGraphic
{
    public Texture2D? texture;
    public UIShape shape = UIShape.Rectangle;
    /// <summary>0..1 of the rect drawn, from the left (or bottom). Scaling a left-pivoted bar on x does the same.</summary>
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
}

/// <summary>A line (or lines) of text in the back-end's font.</summary>
public sealed class UIText : UIGraphic
{
    public string text = "";
    /// <summary>Height of a line in UI units.</summary>
    public float fontSize = 20f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at spaces to fit the rect's width.</summary>
    public bool wrap;
    /// <summary>A one-pixel drop shadow, for text over the 3D view.</summary>
    public bool shadow;
    public Color shadowColor = new(0f, 0f, 0f, 0.75f);

    public UIText() => raycastTarget = false;
}
