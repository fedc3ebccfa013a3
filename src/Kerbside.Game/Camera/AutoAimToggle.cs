using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Cameras;

/// <summary>
/// The player's switch for automatic targeting: the "AutoAim" button flips the camera's
/// <see cref="ThirdPersonCamera.autoCross"/> and the new state shows on screen for a moment.
/// </summary>
public sealed class AutoAimToggle : Component
{
    public const float NoticeSeconds = 1.5f;

    /// <summary>The camera switched; the one on this object when unset.</summary>
    public ThirdPersonCamera? Camera;

    static readonly GuiStyle NoticeStyle = new() { fontSize = 22f, alignment = TextAnchor.MiddleCenter };

    [NoCopy] float _notice;

    public string Notice => Camera is { autoCross: true } ? "Auto-aim on" : "Auto-aim off";
    public bool NoticeShowing => _notice > 0f;

    protected override void OnStep()
    {
        var cam = Camera ??= GetComponent<ThirdPersonCamera>();
        if (cam == null || !cam.Exists || !cam.Enabled) return;
        if (_notice > 0f) _notice -= Time.UnscaledDelta;
        // Paused the game keeps its state; the switch is for play.
        if (Time.Scale <= 0.0001f || !VirtualInput.GetButtonDown(InputNames.AutoAim)) return;
        cam.EnableAutoCross();
        _notice = NoticeSeconds;
        Log.Info(Notice);
    }

    protected override void OnGui()
    {
        if (_notice <= 0f || Camera == null) return;
        float w = Screen.width, h = Screen.height;
        var at = new Rect(w * 0.5f - 110f, h * 0.62f, 220f, 40f);
        Gui.Box(at, null, NoticeStyle);
        Gui.Label(at, Notice, NoticeStyle);
    }
}
