using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using RenderCamera = Kerbside.Engine.Rendering.Camera;

namespace Kerbside.Game.Cameras;

/// <summary>
/// Lives on the screen-space canvas and marks hostile characters for the player. It carries the
/// target cross that auto-targeting puts over the chosen enemy; while the cross shows, the
/// camera's centre crosshair is off.
/// </summary>
public sealed partial class EnemyDisplayManager : Component
{
    /// <summary>The target cross: a UI element placed in screen pixels from the bottom-left.</summary>
    public UIRect? targetCross;
    /// <summary>The camera whose crosshair the target cross switches.</summary>
    public ThirdPersonCamera? TPC;

    /// <summary>Shows the target cross over the world point <paramref name="pos"/> and hides the centre crosshair.</summary>
    public void TargetCrossON(Vector3 pos)
    {
        var cam = RenderCamera.main;
        // Without a cross to show, the centre crosshair stays: the player keeps some aim mark.
        if (cam == null || targetCross == null || !targetCross.Exists) return;
        var v = cam.WorldToViewportPoint(pos);
        if (TPC != null) TPC.IsCrosshairEnabled = false;
        targetCross.SceneObject.SetActive(true);
        UiScreenPosition.Set(targetCross, new Vector2(v.X * Screen.width, v.Y * Screen.height));
    }

    /// <summary>Hides the target cross and brings the centre crosshair back.</summary>
    public void TargetCrossOFF()
    {
        if (TPC != null) TPC.IsCrosshairEnabled = true;
        if (targetCross != null && targetCross.Exists) targetCross.SceneObject.SetActive(false);
    }
}
