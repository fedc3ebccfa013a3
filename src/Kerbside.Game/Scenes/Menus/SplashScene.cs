using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Scenes.Menus;

/// <summary>The first scene: the "Kerbside" logo fades in, holds and fades out, then the main menu loads.</summary>
public static class SplashScene
{
    public const string Name = SceneNames.Splash;

    public static void Build(Scene scene)
    {
        _ = scene;
        // The music of the menus is composed while the logo shows.
        MusicLibrary.Prepare();
        var root = GameMenus.MenuCanvas("Splash canvas", 0);
        var back = UiKit.Image(root, "Background", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.045f, 0.06f, 1f));
        back.GetComponent<UIRect>()!.Stretch();

        var logo = UiKit.Rect(root, "Logo", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 360));
        logo.pivot = new Vector2(0.5f, 0.5f);
        var image = logo.SceneObject.AddComponent<UIImage>();
        image.texture = LogoTexture();
        var text = logo.SceneObject.AddComponent<UIText>();
        text.text = "Kerbside";
        text.fontSize = 72f;
        text.alignment = TextAnchor.LowerCenter;
        text.color = UiKit.Accent;
        text.shadow = true;
        var fader = logo.SceneObject.AddComponent<ScreenFader>();
        fader.nextLevelName = SceneNames.MainMenu;
    }

    /// <summary>
    /// A badge drawn in code: a street corner seen from above, a yellow kerb curving round it and
    /// a dashed centre line, in the upper part; the lower part is left clear for the name.
    /// </summary>
    internal static Texture2D LogoTexture()
    {
        const int w = 280, h = 180;
        var tex = new Texture2D(w, h, "Logo");
        var asphalt = new Color(0.16f, 0.17f, 0.20f, 1f);
        var kerb = new Color(0.98f, 0.78f, 0.22f, 1f);
        var pave = new Color(0.55f, 0.56f, 0.58f, 1f);
        var line = new Color(0.95f, 0.95f, 0.95f, 1f);
        var c = new Vector2(w / 2f, h * 0.66f);
        const float r = 56f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(p, c);
                if (d > r + 1f) continue;
                float edge = Math.Clamp(r + 1f - d, 0f, 1f);
                // Pavement top-left of a kerb that curves round the corner; the road fills the rest.
                var q = p - c;
                float corner = Vector2.Distance(q, new Vector2(-r * 0.55f, r * 0.55f));
                Color col;
                if (corner < r * 0.62f) col = pave;
                else if (corner < r * 0.74f) col = kerb;
                else col = asphalt;
                // Dashed centre lines of the two streets.
                bool dashX = MathF.Abs(q.Y + r * 0.22f) < 2f && (int)((q.X + 200f) / 9f) % 2 == 0 && q.X > -r * 0.1f;
                bool dashY = MathF.Abs(q.X - r * 0.22f) < 2f && (int)((q.Y + 200f) / 9f) % 2 == 0 && q.Y < r * 0.1f;
                if (col.Equals(asphalt) && (dashX || dashY)) col = line;
                // A ring of kerb yellow round the badge.
                if (d > r - 4f) col = kerb;
                col.a = edge;
                tex.SetPixel(x, y, col);
            }
        return tex;
    }
}
