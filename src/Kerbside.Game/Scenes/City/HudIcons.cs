/*
 * Rasterises a star on first use, by testing each pixel centre against a ten-corner outline, and
 * hands the same cached texture to later callers.
 */
using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Scenes.City;

/// <summary>Small icon textures drawn in code: white shapes on clear, tinted by the image's colour.</summary>
public static class HudIcons
{
    static Texture2D? _star;

    /// <summary>A five-pointed star, point up.</summary>
    public static Texture2D Star => _star ??= MakeStar(48);

    static Texture2D MakeStar(int n)
    {
        var tex = new Texture2D(n, n, "Star");
        Span<Vector2> corners = stackalloc Vector2[10];
        float outer = n * 0.48f, inner = outer * 0.42f;
        var c = new Vector2(n * 0.5f, n * 0.5f);
        for (int k = 0; k < 10; k++)
        {
            // Corners step 36 degrees from +Y, alternating outer and inner radius: for n = 48,
            // 23.04 and about 9.68 pixels.
            float a = MathF.PI * 0.5f + k * MathF.PI / 5f;
            float r = k % 2 == 0 ? outer : inner;
            corners[k] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var white = new Color(1f, 1f, 1f, 1f);
        // Still white under zero alpha, so blending between neighbouring pixels changes only alpha
        // and adds no dark fringe.
        var clear = new Color(1f, 1f, 1f, 0f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                tex.SetPixel(x, y, Inside(new Vector2(x + 0.5f, y + 0.5f), corners) ? white : clear);
        return tex;
    }

    /// <summary>
    /// Even-odd rule: each edge crossed by a ray from p toward +X flips the result. The Y
    /// comparison must come first, as it skips horizontal edges, whose division would be by zero.
    /// </summary>
    static bool Inside(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
