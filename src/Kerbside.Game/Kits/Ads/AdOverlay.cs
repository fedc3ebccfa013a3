using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Kits.Ads;

/// <summary>
/// A full-screen advert above everything, with its countdown and close button. While it shows the
/// game is paused (a tiny time scale), its sounds are held and the named buttons read as up; on
/// closing it puts back what it found. Time on it is real time, so the paused game does not stop it.
/// An interstitial may be closed after <see cref="InterstitialSkipAfter"/> seconds; a rewarded
/// advert may be closed at any time, but only one watched for <see cref="RewardedSeconds"/> is
/// completed. Each ends on its own when its time is up.
/// </summary>
public sealed class AdOverlay : Component
{
    public const float InterstitialSeconds = 10f;
    public const float InterstitialSkipAfter = 5f;
    public const float RewardedSeconds = 15f;
    /// <summary>Kept apart from the menus' pause values, so closing can tell whether someone else paused meanwhile.</summary>
    public const float PausedScale = 1e-30f;
    public const Key CloseKey = Key.X;
    /// <summary>Above every scene canvas.</summary>
    public const int SortingOrder = 10_000;

    public const string CloseCaption = "[X]  Close";
    // Wide enough for the longer rewarded caption at its font size.
    const float CloseWidth = 270f;
    // The card with a margin, and the top bar's title, countdown and close button side by side.
    static readonly Vector2 Needs = new(1080f, 720f);
    public const string CloseEarlyCaption = "[X]  Close (no reward)";

    static AdOverlay? _showing;

    [NoCopy] AdKind _kind;
    [NoCopy] AdCreative? _creative;
    [NoCopy] Action<VantorAdsShowCompletionState>? _onClosed;
    [NoCopy] double _openedAt;
    [NoCopy] bool _closed;
    [NoCopy] float _foundScale;
    [NoCopy] bool _foundAudioPause, _foundInputSuspended;
    [NoCopy] int _shownSecond = -1;
    [NoCopy] UIText? _countdown, _closeLabel;
    [NoCopy] Canvas? _canvas;
    [NoCopy] UIButton? _close;
    [NoCopy] UIRect? _progress, _mark;

    /// <summary>The advert on screen in the running engine, if any.</summary>
    public static AdOverlay? Showing =>
        _showing is { _closed: false, Exists: true } s && s.SceneObject.Scene?.Runtime == Runtime.Current ? s : null;

    public AdKind Kind => _kind;
    public AdCreative? Creative => _creative;
    public float Duration => _kind == AdKind.Rewarded ? RewardedSeconds : InterstitialSeconds;
    /// <summary>Real seconds since it opened.</summary>
    public float Elapsed => (float)(Runtime.Require().Clock.RealTime - _openedAt);
    public bool CanClose => !_closed && (_kind == AdKind.Rewarded || Elapsed >= InterstitialSkipAfter);
    public bool IsClosed => _closed;
    public UIButton? CloseButton => _close;
    public string CountdownText => _countdown?.text ?? "";

    /// <summary>Opens an advert on the survivors' scene (main thread). <paramref name="onClosed"/> runs once, on the main thread.</summary>
    public static AdOverlay Open(AdKind kind, AdCreative creative, Action<VantorAdsShowCompletionState> onClosed, Action? onClick = null)
    {
        var root = SceneObject.CreateSurvivor("Advert");
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceHeight = 720f;
        canvas.sortingOrder = SortingOrder;
        var overlay = root.AddComponent<AdOverlay>();
        overlay._kind = kind;
        overlay._creative = creative;
        overlay._onClosed = onClosed;
        overlay._canvas = canvas;
        canvas.FitTo(Needs);
        overlay.Build(root.Transform, creative, onClick);
        overlay.Begin();
        _showing = overlay;
        return overlay;
    }

    void Build(Transform root, AdCreative c, Action? onClick)
    {
        // Full screen and catching the mouse, so nothing under it is clicked.
        var back = UIBuild.Image(root, "Background", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.02f, 0.03f, 1f));
        back.GetComponent<UIRect>()!.Stretch();

        var card = UIBuild.Image(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(980, 560), c.Background);
        card.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
        var cardButton = card.SceneObject.AddComponent<UIButton>();
        cardButton.normalColor = cardButton.highlightedColor = cardButton.pressedColor = Color.white;
        if (onClick != null) cardButton.AddListener(onClick);
        var ct = card.Transform;

        // A big brand mark that breathes, with two smaller ones for rhythm.
        var mark = UIBuild.Image(ct, "Mark", new Vector2(0.78f, 0.55f), Vector2.Zero, new Vector2(250, 250), c.Accent, c.Mark);
        _mark = mark.GetComponent<UIRect>()!;
        _mark.pivot = new Vector2(0.5f, 0.5f);
        UIBuild.Image(ct, "Mark small", new Vector2(0.62f, 0.22f), Vector2.Zero, new Vector2(70, 70), WithAlpha(c.Ink, 0.35f), c.Mark).GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
        UIBuild.Image(ct, "Mark tiny", new Vector2(0.93f, 0.85f), Vector2.Zero, new Vector2(40, 40), WithAlpha(c.Ink, 0.25f), c.Mark).GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
        UIBuild.Image(ct, "Stripe", new Vector2(0f, 0.30f), Vector2.Zero, new Vector2(620, 10), c.Accent).GetComponent<UIRect>()!.pivot = new Vector2(0f, 0.5f);

        UIBuild.Text(ct, "Brand", new Vector2(0f, 0.72f), new Vector2(50, 0), new Vector2(560, 90), c.Brand, 72f, TextAnchor.MiddleLeft, c.Ink).GetComponent<UIRect>()!.pivot = new Vector2(0f, 0.5f);
        UIBuild.Text(ct, "Product", new Vector2(0f, 0.52f), new Vector2(52, 0), new Vector2(560, 50), c.Product, 36f, TextAnchor.MiddleLeft, c.Accent).GetComponent<UIRect>()!.pivot = new Vector2(0f, 0.5f);
        UIBuild.Text(ct, "Slogan", new Vector2(0f, 0.40f), new Vector2(52, 0), new Vector2(560, 40), c.Slogan, 26f, TextAnchor.MiddleLeft, c.Ink).GetComponent<UIRect>()!.pivot = new Vector2(0f, 0.5f);
        UIBuild.Text(ct, "Small print", new Vector2(0f, 0.12f), new Vector2(52, 0), new Vector2(560, 30), "An advert on the Kerbside ad network. No real products.", 16f, TextAnchor.MiddleLeft, WithAlpha(c.Ink, 0.7f)).GetComponent<UIRect>()!.pivot = new Vector2(0f, 0.5f);

        // Top bar: what this is, the countdown, and the close button.
        var bar = UIBuild.Image(root, "Top bar", new Vector2(0, 1), Vector2.Zero, new Vector2(0, 56), new Color(0, 0, 0, 0.85f));
        var barRect = bar.GetComponent<UIRect>()!;
        barRect.anchorMin = new Vector2(0, 1);
        barRect.anchorMax = new Vector2(1, 1);
        barRect.pivot = new Vector2(0.5f, 1f);
        barRect.sizeDelta = new Vector2(0, 56);
        string title = _kind == AdKind.Rewarded ? "Rewarded advert: watch to the end for +500 coins" : "Advert";
        UIBuild.Text(bar.Transform, "Title", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(620, 40), title, 22f, TextAnchor.MiddleLeft, new Color(0.98f, 0.78f, 0.22f)).GetComponent<UIRect>()!.pivot = new Vector2(0f, 0.5f);
        _countdown = UIBuild.Text(bar.Transform, "Countdown", new Vector2(1, 0.5f), new Vector2(-CloseWidth - 40, 0), new Vector2(420, 40), "", 22f, TextAnchor.MiddleRight, Color.white);
        _countdown.GetComponent<UIRect>()!.pivot = new Vector2(1f, 0.5f);

        var closeImg = UIBuild.Image(bar.Transform, "Close", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(CloseWidth, 42), new Color(0.30f, 0.32f, 0.36f, 1f));
        closeImg.GetComponent<UIRect>()!.pivot = new Vector2(1f, 0.5f);
        _close = closeImg.SceneObject.AddComponent<UIButton>();
        _close.targetGraphic = closeImg;
        _close.key = CloseKey;
        _close.AddListener(Close);
        _closeLabel = UIBuild.Text(closeImg.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CloseWidth, 42), CloseCaption, 19f, TextAnchor.MiddleCenter, Color.white);
        _closeLabel.GetComponent<UIRect>()!.Stretch();

        // How much of the advert has played, along the bottom edge.
        var track = UIBuild.Image(root, "Progress track", Vector2.Zero, Vector2.Zero, new Vector2(0, 8), new Color(1, 1, 1, 0.15f));
        var trackRect = track.GetComponent<UIRect>()!;
        trackRect.anchorMin = Vector2.Zero;
        trackRect.anchorMax = new Vector2(1, 0);
        trackRect.sizeDelta = new Vector2(0, 8);
        var fill = UIBuild.Image(track.Transform, "Progress", Vector2.Zero, Vector2.Zero, Vector2.Zero, c.Accent);
        _progress = fill.GetComponent<UIRect>()!;
        _progress.Stretch();
        _progress.pivot = Vector2.Zero;
        _progress.localScale = new Vector2(0f, 1f);
        UIBuild.Text(root, "Paused", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(600, 26), "The game is paused while the advert plays", 16f, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.6f)).GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0f);
    }

    void Begin()
    {
        _openedAt = Runtime.Require().Clock.RealTime;
        _foundScale = Time.Scale;
        Time.Scale = PausedScale;
        _foundAudioPause = AudioListener.pause;
        AudioListener.pause = true;
        var map = VirtualInput.Map;
        _foundInputSuspended = map.Suspended;
        map.Suspended = true;
        Refresh();
    }

    protected override void OnStep()
    {
        if (_closed) return;
        if (Elapsed >= Duration) { Finish(VantorAdsShowCompletionState.Completed); return; }
        _canvas?.FitTo(Needs);
        Refresh();
    }

    void Refresh()
    {
        float t = Elapsed;
        if (_progress != null) _progress.localScale = new Vector2(Math.Clamp(t / Duration, 0f, 1f), 1f);
        if (_mark != null) { float s = 1f + 0.06f * MathF.Sin(t * 3f); _mark.localScale = new Vector2(s, s); }

        bool canClose = CanClose;
        if (_close != null && _close.interactable != canClose) _close.interactable = canClose;
        int second = (int)MathF.Ceiling(Duration - t);
        if (second == _shownSecond) return;
        _shownSecond = second;
        int toSkip = (int)MathF.Ceiling(InterstitialSkipAfter - t);
        if (_countdown != null)
            _countdown.text = _kind == AdKind.Rewarded ? $"Reward in {second} s"
                : toSkip > 0 ? $"You can close this advert in {toSkip} s"
                : $"Advert ends in {second} s";
        if (_closeLabel != null) _closeLabel.text = _kind == AdKind.Rewarded ? CloseEarlyCaption : CloseCaption;
    }

    /// <summary>The close button: ends the advert when it may be closed; early on a rewarded one, as not completed.</summary>
    public void Close()
    {
        if (!CanClose) return;
        Finish(Elapsed >= Duration ? VantorAdsShowCompletionState.Completed : VantorAdsShowCompletionState.Skipped);
    }

    void Finish(VantorAdsShowCompletionState state)
    {
        if (_closed) return;
        _closed = true;
        Restore();
        SceneObject.Destroy(SceneObject);
        var done = _onClosed;
        _onClosed = null;
        done?.Invoke(state);
    }

    void Restore()
    {
        // Someone else (a pause menu) may have set the scale meanwhile: theirs stands.
        if (Time.Scale == PausedScale) Time.Scale = _foundScale;
        AudioListener.pause = _foundAudioPause;
        VirtualInput.Map.Suspended = _foundInputSuspended;
    }

    protected override void OnDestroyed()
    {
        // Taken away without being closed (the engine shutting down, a test): not watched to the end.
        if (_closed) return;
        _closed = true;
        if (Runtime.Current != null) Restore();
        var done = _onClosed;
        _onClosed = null;
        done?.Invoke(VantorAdsShowCompletionState.Skipped);
    }

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
