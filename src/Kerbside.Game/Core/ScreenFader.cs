using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Core;

/// <summary>
/// The splash's logo: fades the image (and text) on its own object in, holds it until
/// <see cref="showLogoDelay"/>, fades it out and then loads <see cref="nextLevelName"/>.
/// A key or a click skips to the fade-out.
/// </summary>
public sealed class ScreenFader : Component
{
    // ---- configuration
    public float fadeSpeed = 1.5f;
    /// <summary>Seconds from creation until the fade-out begins.</summary>
    public float showLogoDelay = 5f;
    /// <summary>Loaded when the fade-out ends; empty means none.</summary>
    public string? nextLevelName;

    // ---- state
    UIImage? image;
    UIText? text;
    // Per fader, as the other state is: the fade-out target (transparent) and the fade-in one (opaque).
    readonly Color32 colorWhite = new(255, 255, 255, 0);
    readonly Color32 colorBlack = new(255, 255, 255, 255);
    Color32 _imageColour;
    bool up = true;
    bool isImage, isText;
    double _createdAt;
    bool _loadAsked;

    /// <summary>True while fading in and holding; false once the fade-out has begun.</summary>
    public bool FadingIn => up;

    protected override void OnCreated()
    {
        _createdAt = Time.NowPrecise;
        image = GetComponent<UIImage>();
        if (image != null)
        {
            _imageColour = colorWhite;
            image.color = _imageColour.ToColor();
            isImage = true;
        }
        text = GetComponent<UIText>();
        if (text != null)
        {
            var c = text.color;
            c.a = 0f;
            text.color = c;
            isText = true;
        }
        Invoke(nameof(ShowLogo), showLogoDelay);
    }

    /// <summary>Starts the fade-out.</summary>
    public void ShowLogo() => up = false;

    protected override void OnStep()
    {
        if (up && SkipPressed()) ShowLogo();
        // The clock since creation, not the frame time: after 1/fadeSpeed seconds each step lands on the target.
        float t = Math.Clamp(fadeSpeed * (float)(Time.NowPrecise - _createdAt), 0f, 1f);
        if (isImage && image != null)
        {
            var target = up ? colorBlack : colorWhite;
            _imageColour = Color32.Step(_imageColour, target, t);
            image.color = _imageColour.ToColor();
            if (!up && _imageColour.a / 255f <= 0.01f) LoadNext();
        }
        if (isText && text != null)
        {
            var c = text.color;
            c.a += ((up ? 1f : 0f) - c.a) * t;
            text.color = c;
            if (!up && c.a <= 0.01f) LoadNext();
        }
    }

    void LoadNext()
    {
        if (_loadAsked || string.IsNullOrEmpty(nextLevelName)) return;
        _loadAsked = true;
        Runtime.Require().Scenes.Load(nextLevelName);
    }

    static bool SkipPressed()
    {
        var input = Runtime.Require().Input;
        return input.AnyKeyDown || input.GetMouseButtonDown(MouseButton.Left);
    }
}

/// <summary>A colour in 8-bit channels, stepped the way the fader needs: each channel moves and is truncated.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color32 Step(Color32 from, Color32 to, float t) =>
        new(Ch(from.r, to.r, t), Ch(from.g, to.g, t), Ch(from.b, to.b, t), Ch(from.a, to.a, t));

    static byte Ch(byte from, byte to, float t) => (byte)Math.Clamp((int)(from + (to - from) * t), 0, 255);
}
