using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Scenes.City;

/// <summary>Keeps a camera's viewport a square of fixed pixel size in the top-right corner, whatever the window size.</summary>
public sealed class ScreenCornerViewport : Component
{
    public float size = CityHud.MiniMapSize;
    public float margin = CityHud.MiniMapMargin;
    public float referenceHeight = 720f;
    /// <summary>The HUD canvas whose frame the map sits in; when set, its scale is the map's.</summary>
    public Canvas? canvas;

    protected override void OnLateStep()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || Screen.width <= 0 || Screen.height <= 0) return;
        // The HUD canvas scales with the window height and the HUD scale; the frame it draws scales the same way.
        float k = canvas != null && canvas.Exists ? canvas.scaleFactor : Screen.height / referenceHeight * Canvas.hudScale;
        float w = size * k / Screen.width, h = size * k / Screen.height;
        cam.rect = new Rect(1f - (margin * k) / Screen.width - w, 1f - (margin * k) / Screen.height - h, w, h);
    }
}
