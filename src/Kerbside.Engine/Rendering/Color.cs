/*
 * Holds a colour as four plain floats and converts it to and from bytes, packed integers, hex text
 * and HSV. Nothing clamps on construction or in the arithmetic operators, so values above 1
 * survive until ToRgba or ToAbgr packs them to bytes. Hex text goes through FromRgba and then
 * FromBytes, so the 0xRRGGBBAA layout is unpacked in one place. A default instance is all zeros,
 * equal to clear, because the constructor's alpha of 1 does not apply to it.
 */
using System.Globalization;
using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>A linear RGBA colour, components nominally 0..1 (emission may go above 1).</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    public float r = r, g = g, b = b, a = a;

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color cyan => new(0, 1, 1);
    public static Color magenta => new(1, 0, 1);

    /// <summary>From 0..255 bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From 0xRRGGBBAA (the debug-line colour format).</summary>
    public static Color FromRgba(uint rgba) =>
        FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; false on anything else.</summary>
    public static bool TryParseHex(string? s, out Color c)
    {
        // Set before any check, so a failed parse leaves the caller with white.
        c = white;
        if (s == null) return false;
        var t = s.AsSpan().Trim();
        if (t.Length > 0 && t[0] == '#') t = t[1..];
        if ((t.Length != 6 && t.Length != 8) || !uint.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits are shifted up a byte and given full alpha: "#FF8000" becomes 0xFF8000FF.
        c = FromRgba(t.Length == 6 ? v << 8 | 0xFF : v);
        return true;
    }

    /// <summary>Hue, saturation, value in 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Wraps any finite hue into one turn, negatives included, then scales it to six sectors:
        // -0.25 becomes 0.75, then 4.5, which is sector 4 with f = 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p),
            1 => new(q, v, p),
            2 => new(p, v, t),
            3 => new(p, q, v),
            4 => new(t, p, v),
            _ => new(v, p, q),
        };
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>0xRRGGBBAA with each component clamped to 0..1.</summary>
    public readonly uint ToRgba()
    {
        // The cast truncates, so adding 0.5 rounds to nearest: 0.5 gives 128. Bytes from FromRgba
        // therefore survive the round trip.
        static uint B(float v) => (uint)(MathUtil.Clamp01(v) * 255f + 0.5f);
        return B(r) << 24 | B(g) << 16 | B(b) << 8 | B(a);
    }

    /// <summary>Packed for a GPU vertex attribute: bytes R, G, B, A in memory order.</summary>
    public readonly uint ToAbgr()
    {
        static uint B(float v) => (uint)(MathUtil.Clamp01(v) * 255f + 0.5f);
        // Red sits in the lowest byte, which little-endian memory stores first. Opaque blue is
        // 0xFFFF0000 here but 0x0000FFFF from ToRgba.
        return B(a) << 24 | B(b) << 16 | B(g) << 8 | B(r);
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>
    /// The weights sum to 1, so an even grey keeps its value; alpha is ignored.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float maxColorComponent => MathF.Max(r, MathF.Max(g, b));

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha too; follow with WithAlpha to dim a colour without changing its opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static explicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static explicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Exact float comparison with no tolerance, so colours that pack to the same bytes can still
    /// differ.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
