using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Cameras;

/// <summary>
/// Places a UI element so that its pivot lands on a screen point (pixels from the bottom-left),
/// whatever its anchors and its canvas's scale: the inverse of the layout the UI system runs.
/// </summary>
internal static class UiScreenPosition
{
    public static void Set(UIRect element, Vector2 screen)
    {
        ParentLayout(element, out var parentToScreen, out var parentRect);
        if (!Matrix3x2.Invert(parentToScreen, out var toParent)) return;
        var at = Vector2.Transform(screen, toParent);
        var min = new Vector2(parentRect.x, parentRect.y);
        var size = new Vector2(parentRect.width, parentRect.height);
        var aMin = min + element.anchorMin * size;
        var aMax = min + element.anchorMax * size;
        element.anchoredPosition = at - (aMin + (aMax - aMin) * element.pivot);
    }

    /// <summary>The space the element is laid out in: its canvas's (fresh) or the nearest laid-out UI parent's.</summary>
    static void ParentLayout(UIRect element, out Matrix3x2 toScreen, out Rect rect)
    {
        for (var t = element.Transform.Parent; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                float k = MathF.Max(1e-3f, canvas.scaleFactor);
                toScreen = Matrix3x2.CreateScale(k);
                rect = new Rect(0f, 0f, Screen.width / k, Screen.height / k);
                return;
            }
            var ui = t.SceneObject.GetComponent<UIRect>();
            if (ui != null)
            {
                toScreen = ui.localToScreen;
                rect = ui.rect;
                return;
            }
        }
        toScreen = Matrix3x2.Identity;
        rect = new Rect(0f, 0f, Screen.width, Screen.height);
    }
}
