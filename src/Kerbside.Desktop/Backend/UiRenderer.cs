/*
 * Turns the UI system's draw list and the immediate GUI's commands into Raylib 2D calls.
 * DrawCanvases runs first in a frame because it zeroes the counters that DrawGui then adds to.
 * Canvas items are laid out in local space with y up, and Screen carries their points to window
 * pixels with y down, while GUI rects are already y down and are passed on as they are. Both text
 * paths split lines with LineEnumerator, then measure and encode through one shared byte buffer,
 * so the order of those calls matters. Textures are uploaded on first use and kept until Dispose.
 */
using System.Numerics;
using System.Text;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Raylib_cs;
using EColor = Kerbside.Engine.Rendering.Color;
using ETexture = Kerbside.Engine.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Kerbside.Desktop.Backend;

/// <summary>
/// Draws the canvases (rects, shapes, images and text, rotated and scaled as laid out) and then the
/// immediate GUI's commands, with Raylib's default font. Text goes to Raylib as UTF-8 from one
/// reused buffer, so drawing allocates nothing per frame.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    const float LineHeight = 1.2f;

    readonly Font _font;
    /// <summary>
    /// Keyed by engine texture id; Version is the one last uploaded, so a differing version on the
    /// engine side means the pixels must be sent again.
    /// </summary>
    readonly Dictionary<int, (RTexture Tex, int Version)> _textures = [];
    /// <summary>
    /// Scratch for one null-terminated string. Measure and Encode both overwrite it, so its content
    /// holds just until the next call to either.
    /// </summary>
    byte[] _utf8 = new byte[512];
    int _screenH;

    /// <summary>Batched 2D items handed to Raylib this frame (shapes, glyph runs, images).</summary>
    public int ItemsThisFrame { get; private set; }

    /// <summary>
    /// GL draws the items cost: Raylib's batch issues one per run of items with the same primitive
    /// and texture, and one per flush.
    /// </summary>
    public int BatchesThisFrame { get; private set; }

    /// <summary>
    /// The mode and texture of the run being counted; -1 equals no DrawMode, so the next Use starts
    /// a new run.
    /// </summary>
    int _batchMode = -1;
    uint _batchTex;

    /// <summary>
    /// Mirrors Raylib's batching for the statistics and changes no GL state. Call it before each
    /// draw with the mode and texture that draw will use, or BatchesThisFrame drifts from what is
    /// issued.
    /// </summary>
    void Use(DrawMode mode, uint tex)
    {
        if ((int)mode == _batchMode && tex == _batchTex) return;
        _batchMode = (int)mode;
        _batchTex = tex;
        BatchesThisFrame++;
    }

    /// <summary>
    /// A flush ends the current GL draw, so the next item counts as a new batch even with the same
    /// mode and texture.
    /// </summary>
    void Flushed() => _batchMode = -1;

    public UiRenderer()
    {
        // Raylib loads its default font when the window opens, so the renderer has to be created
        // after that.
        _font = Raylib.GetFontDefault();
    }

    public void DrawCanvases(int screenH)
    {
        _screenH = screenH;
        ItemsThisFrame = 0;
        BatchesThisFrame = 0;
        _batchMode = -1;
        var items = UISystem.BuildDrawList();
        if (items.IsEmpty) return;
        // Culling applies when a batch is flushed, not when items are queued. Earlier work is
        // flushed here so that it still draws with culling on.
        Rlgl.DrawRenderBatchActive();
        Flushed();
        // Mirrored or rotated elements may wind either way; draw both sides.
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var it in items)
        {
            if (it.Color.a <= 0.002f) continue;
            switch (it.Graphic)
            {
                case UIImage img: DrawImage(img, it); break;
                case UIText txt: DrawText(txt, it); break;
            }
        }
        // Flush before culling comes back on, or the queued mirrored elements would be drawn with
        // it and vanish.
        Rlgl.DrawRenderBatchActive();
        Flushed();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawGui(int screenH)
    {
        _screenH = screenH;
        var cmds = Gui.FrameCommands;
        if (cmds.IsEmpty) return;
        foreach (ref readonly var c in cmds)
        {
            var r = c.Rect;
            switch (c.Kind)
            {
                case GuiCommandKind.Rect:
                    Use(DrawMode.Quads, Raylib.GetShapesTexture().Id);
                    Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToRl(c.Color));
                    ItemsThisFrame++;
                    break;
                case GuiCommandKind.Texture when c.Texture != null:
                    var tex = GetTexture(c.Texture);
                    Use(DrawMode.Quads, tex.Id);
                    // Engine textures keep their bottom row first; flip to draw them upright.
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, ToRl(c.Color));
                    ItemsThisFrame++;
                    break;
                case GuiCommandKind.Label when c.Text != null:
                    DrawGuiLabel(c);
                    break;
            }
        }
    }

    // ---- canvas ------------------------------------------------------------------------------

    void DrawImage(UIImage img, in UIDrawItem it)
    {
        var r = it.Rect;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
        float u1 = 1f, v1 = 1f;
        if (fill < 1f)
        {
            // Position and texture coordinate shrink together, so a partly filled image is cropped
            // rather than squeezed: x from 10 to 110 at fill 0.25 gives x1 = 35 and u1 = 0.25.
            if (img.fillMethod == FillMethod.Horizontal) { x1 = x0 + (x1 - x0) * fill; u1 = fill; }
            else { y1 = y0 + (y1 - y0) * fill; v1 = fill; }
        }
        var m = it.ToScreen;
        var col = ToRl(it.Color);
        switch (img.shape)
        {
            case UIShape.Triangle:
            {
                var a = Screen(new Vector2((x0 + x1) * 0.5f, y1), m);
                var b = Screen(new Vector2(x0, y0), m);
                var c = Screen(new Vector2(x1, y0), m);
                Use(DrawMode.Triangles, 0);
                Raylib.DrawTriangle(a, b, c, col);
                ItemsThisFrame++;
                return;
            }
            // A fan of 32 triangles about the centre. Each rim point goes through the matrix by
            // itself, so ellipses rotate and skew correctly. The radii come from the filled rect,
            // so a partial fill gives a narrower or flatter ellipse, not a cut one.
            case UIShape.Circle:
            {
                var center = Screen(new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f), m);
                float rx = (x1 - x0) * 0.5f, ry = (y1 - y0) * 0.5f, cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
                const int Segments = 32;
                Use(DrawMode.Triangles, 0);
                var prev = Screen(new Vector2(cx + rx, cy), m);
                for (int i = 1; i <= Segments; i++)
                {
                    float a = i * MathF.Tau / Segments;
                    var p = Screen(new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)), m);
                    Raylib.DrawTriangle(center, prev, p, col);
                    prev = p;
                }
                ItemsThisFrame++;
                return;
            }
        }
        // Corners in draw order top-left, bottom-left, bottom-right, top-right (screen y down).
        var tl = Screen(new Vector2(x0, y1), m);
        var bl = Screen(new Vector2(x0, y0), m);
        var br = Screen(new Vector2(x1, y0), m);
        var tr = Screen(new Vector2(x1, y1), m);
        uint texId;
        float tu0 = 0, tv0 = 0, tu1 = 1, tv1 = 1;
        if (img.texture != null)
        {
            texId = GetTexture(img.texture).Id;
            tu1 = u1;
            // Row 0 of an engine texture is its bottom row: v runs up with local y.
            tv0 = 0f; tv1 = v1;
            Quad(texId, tl, bl, br, tr, new Vector2(tu0, tv1), new Vector2(tu0, tv0), new Vector2(tu1, tv0), new Vector2(tu1, tv1), col);
        }
        else
        {
            // With no texture, all four corners sample the middle of Raylib's shapes rectangle,
            // giving a flat colour. Using that texture lets plain images share a batch with GUI
            // rects.
            var shapes = Raylib.GetShapesTexture();
            var sr = Raylib.GetShapesTextureRectangle();
            float su = (sr.X + sr.Width * 0.5f) / shapes.Width, sv = (sr.Y + sr.Height * 0.5f) / shapes.Height;
            var uv = new Vector2(su, sv);
            Quad(shapes.Id, tl, bl, br, tr, uv, uv, uv, uv, col);
        }
        ItemsThisFrame++;
    }

    /// <summary>
    /// Takes corners already in screen pixels, each paired with its texture coordinate by position,
    /// so any rotation or skew survives. Colour and texture coordinate must be set before the
    /// vertex they belong to.
    /// </summary>
    void Quad(uint tex, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, RColor col)
    {
        Use(DrawMode.Quads, tex);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(ta.X, ta.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(tb.X, tb.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(tc.X, tc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(td.X, td.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawText(UIText t, in UIDrawItem it)
    {
        var text = t.text;
        if (string.IsNullOrEmpty(text)) return;
        var m = it.ToScreen;
        var r = it.Rect;
        float size = MathF.Max(1f, t.fontSize);
        // The matrix rows are the images of the local x and y axes, so their lengths are the two
        // scales. The vertical one sets the glyph size; the horizontal one serves to skip text
        // that has collapsed to nothing.
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        if (sx < 1e-4f || sy < 1e-4f) return;
        // Negated because the matrix turns in y-up space and Raylib in y-down: a quarter turn
        // anticlockwise has M11 = 0 and M12 = 1, which gives -90.
        float rot = -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        float pxSize = size * sy;
        int lines = CountLines(text, t.wrap, r.width, size);
        // Extra leading goes between lines but not after the last: three lines at size 20 take 20
        // + 2 * 24 = 68.
        float blockH = size + (lines - 1) * size * LineHeight;
        // Local y of the first line's upper edge. In a rect from 0 to 100 with a block of 68, top
        // gives 100, middle 84 and bottom 68.
        float top = VAlign(t.alignment) switch
        {
            0 => r.yMax,
            1 => (r.yMin + r.yMax) * 0.5f + blockH * 0.5f,
            _ => r.yMin + blockH,
        };
        int h = HAlign(t.alignment);
        var col = ToRl(it.Color);
        // Scaled by the item's alpha so the shadow fades along with its text.
        var shadow = ToRl(t.shadowColor * new EColor(1, 1, 1, it.Color.a));
        // In screen pixels and added after the transform, so the shadow falls down and right
        // whatever the text's rotation: 2 pixels at a pixel size of 28, and never under 1.
        float off = MathF.Max(1f, MathF.Round(pxSize / 14f));
        int line = 0;
        foreach (var seg in new LineEnumerator(text, t.wrap ? r.width : float.PositiveInfinity, size, this))
        {
            float w = Measure(text.AsSpan(seg.Start, seg.Length), size);
            float x = h switch { 0 => r.xMin, 1 => (r.xMin + r.xMax - w) * 0.5f, _ => r.xMax - w };
            var pos = Screen(new Vector2(x, top - line * size * LineHeight), m);
            // Needed even after Measure, which returns early on an empty line and leaves an
            // earlier string in the buffer. Pin the buffer only after this call, since Encode may
            // replace the array.
            Encode(text.AsSpan(seg.Start, seg.Length));
            Use(DrawMode.Quads, _font.Texture.Id);
            fixed (byte* p = _utf8)
            {
                if (t.shadow) Raylib.DrawTextPro(_font, (sbyte*)p, pos + new Vector2(off, off), Vector2.Zero, rot, pxSize, pxSize / 10f, shadow);
                Raylib.DrawTextPro(_font, (sbyte*)p, pos, Vector2.Zero, rot, pxSize, pxSize / 10f, col);
            }
            line++;
            ItemsThisFrame++;
        }
    }

    void DrawGuiLabel(in GuiCommand c)
    {
        var text = c.Text!;
        var r = c.Rect;
        float size = MathF.Max(1f, c.FontSize);
        int lines = CountLines(text, c.Wrap, r.width, size);
        float blockH = size + (lines - 1) * size * LineHeight;
        // Here y grows downwards, so this is the top of the first line and the loop adds to it.
        // One line of size 20 in a rect 100 high starts 40 below r.y when centred.
        float y = VAlign(c.Alignment) switch
        {
            0 => r.y,
            1 => r.y + (r.height - blockH) * 0.5f,
            _ => r.y + r.height - blockH,
        };
        int h = HAlign(c.Alignment);
        var col = ToRl(c.Color);
        foreach (var seg in new LineEnumerator(text, c.Wrap ? r.width : float.PositiveInfinity, size, this))
        {
            float w = Measure(text.AsSpan(seg.Start, seg.Length), size);
            float x = h switch { 0 => r.x, 1 => r.x + (r.width - w) * 0.5f, _ => r.x + r.width - w };
            Encode(text.AsSpan(seg.Start, seg.Length));
            Use(DrawMode.Quads, _font.Texture.Id);
            // Rounded to whole pixels so that the unrotated glyphs stay on the pixel grid.
            fixed (byte* p = _utf8) Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, size / 10f, col);
            y += size * LineHeight;
            ItemsThisFrame++;
        }
    }

    /// <summary>
    /// Anchors run row by row in threes: value 5 gives row 1 (middle) and column 2 (right).
    /// </summary>
    static int VAlign(TextAnchor a) => (int)a / 3;
    static int HAlign(TextAnchor a) => (int)a % 3;

    /// <summary>
    /// Walks the same enumerator with the same width as the drawing loop, so the block height
    /// agrees with the lines drawn. Keep the two in step.
    /// </summary>
    int CountLines(string text, bool wrap, float width, float size)
    {
        int n = 0;
        foreach (var _ in new LineEnumerator(text, wrap ? width : float.PositiveInfinity, size, this)) n++;
        return Math.Max(1, n);
    }

    /// <summary>
    /// The spacing of a tenth of the size must match the draw calls, or wrapping and alignment
    /// would use a width other than the drawn one.
    /// </summary>
    internal float Measure(ReadOnlySpan<char> s, float size)
    {
        if (s.IsEmpty) return 0f;
        Encode(s);
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, size / 10f).X;
    }

    int Encode(ReadOnlySpan<char> s)
    {
        // Room for the worst case plus the terminator: 200 chars ask for 604 bytes, so the
        // 512-byte buffer grows to 1024. Old content is dropped, not copied.
        int need = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(s, _utf8);
        _utf8[n] = 0;
        return n;
    }

    /// <summary>Lines of a text: split at newlines, and at spaces to fit a width when wrapping.</summary>
    ref struct LineEnumerator(string text, float width, float size, UiRenderer owner)
    {
        int _pos;
        bool _done;
        public (int Start, int Length) Current { get; private set; }

        public readonly LineEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_done) return false;
            // _pos may equal the text length after a trailing newline; the search then finds
            // nothing and one last empty line is returned. An empty text likewise yields one empty
            // line.
            int nl = text.IndexOf('\n', _pos);
            int end = nl < 0 ? text.Length : nl;
            int start = _pos;
            if (float.IsPositiveInfinity(width) || owner.Measure(text.AsSpan(start, end - start), size) <= width)
            {
                Current = (start, end - start);
                if (nl < 0) _done = true; else _pos = nl + 1;
                return true;
            }
            // Longest run of whole words that fits; a single long word goes on its own line.
            int best = -1;
            // Only spaces are tested, because the whole stretch is already known to be too wide.
            // If five characters fit, "aa bb cc" sets best to 2 and then 5, giving "aa bb" and
            // next time "cc".
            for (int i = start; i < end; i++)
            {
                if (text[i] != ' ') continue;
                if (owner.Measure(text.AsSpan(start, i - start), size) > width) break;
                best = i;
            }
            if (best < 0)
            {
                // Not even the first word fits, so it is taken whole and overflows the width;
                // words are never split.
                int sp = text.IndexOf(' ', start, end - start);
                best = sp < 0 ? end : sp;
            }
            Current = (start, best - start);
            // Steps over the space at the break so that it does not open the next line.
            _pos = best < end ? best + 1 : end;
            if (best >= end) { if (nl < 0) _done = true; else _pos = nl + 1; }
            return true;
        }
    }

    // ---- shared ------------------------------------------------------------------------------

    Vector2 Screen(Vector2 local, in Matrix3x2 m)
    {
        var p = Vector2.Transform(local, m);
        return new Vector2(p.X, _screenH - p.Y);
    }

    RTexture GetTexture(ETexture t)
    {
        if (_textures.TryGetValue(t.Id, out var e) && e.Version == t.Version) return e.Tex;
        var raw = t.RawRgba;
        fixed (byte* p = raw)
        {
            // On a cache miss e is default, so its Tex.Id is 0 and both this test and the unload
            // below are skipped. Pixels of the same size are replaced in place; a new size needs a
            // new texture.
            if (e.Tex.Id != 0 && e.Tex.Width == t.width && e.Tex.Height == t.height)
            {
                Raylib.UpdateTexture(e.Tex, p);
                _textures[t.Id] = (e.Tex, t.Version);
                return e.Tex;
            }
            if (e.Tex.Id != 0) Raylib.UnloadTexture(e.Tex);
            // The image only borrows the pinned pixels for the upload. It must not be passed to
            // UnloadImage, which would free memory that the garbage collector owns.
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, t.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            _textures[t.Id] = (tex, t.Version);
            return tex;
        }
    }

    internal static RColor ToRl(EColor c)
    {
        // The packed value holds red in the top byte and alpha in the lowest: 0xFF8000C0 becomes
        // 255, 128, 0, 192.
        uint v = c.ToRgba();
        return new RColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Call while the window's GL context still exists. The font is left alone because Raylib owns
    /// its default font.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _textures.Values) if (e.Tex.Id != 0) Raylib.UnloadTexture(e.Tex);
        _textures.Clear();
    }
}
