using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using PColor = Strikeline.Platform.Color;
using PFont = Strikeline.Platform.Font;
using PTexture = Strikeline.Platform.Texture2D;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Strikeline.Platform.Raylib;

/// <summary>
/// Draws the 2-D overlay after the 3-D scene: the UI canvases (images with sprites and fills, texts with shadows), the
/// immediate-mode menus, and the on-screen sticks and buttons of the control rig on top. Fonts are TTF files loaded
/// once per size band; a font that cannot be loaded draws with the built-in one. Text goes to the library through a
/// reused UTF-8 buffer, so a steady frame allocates nothing.
/// </summary>
public sealed unsafe class RaylibUi : IRaylibLayer, ITextMeasurer, ITextRangeMeasurer
{
    private static readonly int[] sizeBands = { 16, 32, 64, 128 };
    private static readonly int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();

    private sealed class GpuTexture { public RTexture Texture; public int Version; }

    private readonly Dictionary<(PFont font, int band), RFont> fonts = new();

    // Glyph atlases drawn ahead on workers, by font file and size band (PrepareFonts): the frame that first shows a
    // size then only uploads its atlas. Rasterising a font's glyphs at a size took 17-21 ms of the main menu's first
    // frame (and the splash's) on the game thread.
    private sealed class PreparedFont
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public RImage Atlas;
        public bool Taken;
    }

    private const int GlyphPadding = 4; // the library's own padding for a TTF atlas
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string path, int band), Lazy<PreparedFont?>> prepared = new();

    /// <summary>
    /// Starts drawing the glyph atlases of these font files, at every size band, on workers (once per file): the
    /// texts' first frames then find them drawn, or wait only for what is left of one.
    /// </summary>
    public static void PrepareFonts(IEnumerable<string?> paths)
    {
        foreach (var path in paths)
        {
            if (path == null) continue;
            foreach (var band in sizeBands)
            {
                var key = (path, band);
                if (prepared.ContainsKey(key)) continue;
                var lazy = prepared.GetOrAdd(key, k => new Lazy<PreparedFont?>(() => Rasterise(k.path, k.band)));
                Task.Run(() => _ = lazy.Value);
            }
        }
    }

    // What the library's font loading does before its upload: the glyphs at the size, packed into one atlas, each
    // glyph's image cut from the atlas. Null when the file cannot be read as a font.
    private static PreparedFont? Rasterise(string path, int band)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(d, data.Length, band, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, band, GlyphPadding, 0);
            for (int i = 0; i < codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }
            return new PreparedFont { Glyphs = glyphs, Recs = recs, Atlas = atlas };
        }
    }

    // The prepared atlas of a file at a band, uploaded: a font as the library's loading makes it (each taken once).
    private static RFont? TakePrepared(string path, int band)
    {
        if (!prepared.TryGetValue((path, band), out var lazy) || lazy.Value is not { } p) return null;
        lock (p)
        {
            if (p.Taken) return null;
            p.Taken = true;
        }
        var font = new RFont { BaseSize = band, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Recs = p.Recs, Glyphs = p.Glyphs };
        font.Texture = RL.LoadTextureFromImage(p.Atlas);
        RL.UnloadImage(p.Atlas);
        return font;
    }
    private readonly Dictionary<PTexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Vector2> fan = new(16);
    private readonly List<TextLine> lines = new(8);
    private RFont measureFont;
    private float measurePx, measureSpacing;
    private byte[] utf8 = new byte[256];
    private Runtime? rt;
    private UiSystem? ui;

    public void Attach(Runtime runtime)
    {
        rt = runtime;
        ui = UiSystem.Of(runtime);
        ui.TextMeasurer = this;
    }

    public void FrameStart() { }

    public void DrawOverlay()
    {
        var u = ui!;
        u.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        var list = u.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g) continue;
            var shadow = g.GetComponent<Shadow>();
            if (shadow != null && !shadow.enabled) shadow = null;
            if (g is Image img) DrawImage(img, shadow);
            else if (g is Text txt) DrawText(txt, shadow);
        }
        var cmds = u.GuiCommands;
        for (int i = 0; i < cmds.Count; i++) DrawGui(cmds[i]);
        if (rt!.Services.Get<DeviceControls>() is { } dc && dc.Rig.Touch.Visible) DrawTouch(dc.Rig.Touch);
    }

    // ---------------------------------------------------------------- canvas

    private void DrawImage(Image img, Shadow? shadow)
    {
        var r = img.rectTransform.screenRect;
        if (r.width <= 0 || r.height <= 0) return;
        var color = img.DrawColor;
        if (color.a <= 0f) return;
        var sprite = img.DrawSprite;
        if (shadow != null)
        {
            var d = shadow.effectDistance * img.rectTransform.PixelScale;
            DrawImageAt(img, sprite, r with { x = r.x + d.X, y = r.y - d.Y }, shadow.effectColor with { a = shadow.effectColor.a * color.a });
        }
        DrawImageAt(img, sprite, r, color);
    }

    private void DrawImageAt(Image img, Sprite? sprite, Rect r, PColor color)
    {
        var tint = ToR(color);
        RTexture tex = sprite != null ? GetTexture(sprite.texture) : default;
        Rect src = sprite?.rect ?? new Rect(0, 0, 1, 1);
        if (img.preserveAspect && sprite != null && src.height > 0 && r.height > 0)
        {
            float want = src.width / src.height, have = r.width / r.height;
            if (have > want) { float w = r.height * want; r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
            else { float h = r.width / want; r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h); }
        }
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            FillGeometry.Radial(r, img.fillOrigin, img.fillClockwise, img.fillAmount, fan);
            DrawFan(tex, src, r, tint);
            return;
        }
        Rect uv = new(0, 0, 1, 1);
        if (img.type == ImageType.Filled)
        {
            r = FillGeometry.Linear(r, img.fillMethod, img.fillOrigin, img.fillAmount, out uv);
            if (r.width <= 0 || r.height <= 0) return;
        }
        if (tex.Id == 0) { RL.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), tint); return; }
        // texture rows are stored from the bottom: a negative source height draws them the right way up
        var source = new Rectangle(src.x + src.width * uv.x, src.y + src.height * uv.y, src.width * uv.width, -(src.height * uv.height));
        RL.DrawTexturePro(tex, source, new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, tint);
    }

    private void DrawFan(RTexture tex, Rect src, Rect r, RColor tint)
    {
        if (fan.Count < 3) return;
        uint id = tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault();
        float tw = tex.Id != 0 ? tex.Width : 1, th = tex.Id != 0 ? tex.Height : 1;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 2; i < fan.Count; i++)
        {
            Vertex(fan[0]); Vertex(fan[i - 1]); Vertex(fan[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // the fan's winding depends on the sweep: draw it before culling comes back on
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        void Vertex(Vector2 p)
        {
            // u from the left of the rectangle, v from its bottom, into the sprite's part of the texture
            float u = (p.X - r.x) / r.width, v = (r.yMax - p.Y) / r.height;
            float tx = (src.x + src.width * u) / tw, ty = (src.y + src.height * v) / th;
            Rlgl.TexCoord2f(tx, ty);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void DrawText(Text t, Shadow? shadow)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var color = t.DrawColor;
        if (color.a <= 0f) return;
        var rtf = t.rectTransform;
        float px = Math.Max(1f, t.fontSize * rtf.PixelScale);
        var font = FontFor(t.font ?? PFont.Default, px);
        float spacing = Spacing(font, px);
        float lineHeight = px * 1.15f * (t.lineSpacing > 0 ? t.lineSpacing : 1f);
        var r = rtf.screenRect;
        if (shadow != null)
        {
            var d = shadow.effectDistance * rtf.PixelScale;
            DrawBlock(font, t.text, r with { x = r.x + d.X, y = r.y - d.Y }, t.alignment, t.wrap, px, spacing, lineHeight,
                ToR(shadow.effectColor with { a = shadow.effectColor.a * color.a }));
        }
        DrawBlock(font, t.text, r, t.alignment, t.wrap, px, spacing, lineHeight, ToR(color));
    }

    /// <summary>Text broken into lines for the rectangle, the block placed by the alignment, each line aligned in it.</summary>
    private void DrawBlock(RFont font, string text, Rect r, TextAnchor alignment, bool wrap, float px, float spacing, float lineHeight, RColor color)
    {
        measureFont = font; measurePx = px; measureSpacing = spacing;
        TextWrap.Lines(text, r.width, this, lines, wrap);
        float blockW = 0f;
        foreach (var l in lines) blockW = Math.Max(blockW, l.Width);
        float blockH = (lines.Count - 1) * lineHeight + px;
        var origin = TextLayout.Place(r, new Vector2(blockW, blockH), alignment);
        int col = (int)alignment % 3;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.Length == 0) continue;
            float x = col switch { 0 => r.x, 1 => r.x + (r.width - l.Width) * 0.5f, _ => r.xMax - l.Width };
            Utf8(text, l.Start, l.Length);
            fixed (byte* p = utf8) RL.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(origin.Y + i * lineHeight)), px, spacing, color);
        }
    }

    /// <summary>Width of part of a text in the font and size being laid out.</summary>
    public float Width(string text, int start, int length)
    {
        if (length <= 0) return 0f;
        Utf8(text, start, length);
        fixed (byte* p = utf8) return RL.MeasureTextEx(measureFont, (sbyte*)p, measurePx, measureSpacing).X;
    }

    // ---------------------------------------------------------------- immediate-mode menus

    private void DrawGui(in Gui.Command c)
    {
        var r = c.Rect;
        if (c.Kind == Gui.CommandKind.Texture)
        {
            if (c.Texture == null || r.width <= 0 || r.height <= 0) return;
            var tex = GetTexture(c.Texture);
            // texture rows are stored from the bottom: a negative source height draws them the right way up
            RL.DrawTexturePro(tex, new Rectangle(0, 0, c.Texture.width, -c.Texture.height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, ToR(c.ContentTint));
            return;
        }
        if (c.Kind != Gui.CommandKind.Label && c.Style.drawBackground)
        {
            var bg = c.State.background * c.BackgroundTint;
            if (bg.a > 0f) RL.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), ToR(bg));
        }
        if (string.IsNullOrEmpty(c.Text)) return;
        float px = Math.Max(1, c.FontSize);
        var font = FontFor(c.Font ?? PFont.Default, px);
        float spacing = Spacing(font, px);
        float pad = c.Style.padding;
        var inner = new Rect(r.x + pad, r.y + pad, Math.Max(0, r.width - 2 * pad), Math.Max(0, r.height - 2 * pad));
        DrawBlock(font, c.Text, inner, c.Style.alignment, c.Style.wordWrap, px, spacing, px * 1.15f, ToR(c.State.textColor * c.ContentTint));
    }

    // ---------------------------------------------------------------- on-screen controls

    private void DrawTouch(TouchRig rig)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        float s = TouchRig.Scale(h);
        var ring = new RColor(255, 255, 255, 90);
        foreach (var st in rig.Sticks)
        {
            var c = rig.CentreOf(st.Anchor, st.Radius, w, h);
            float rad = st.Radius * s;
            RL.DrawCircleV(c, rad, new RColor(0, 0, 0, 50));
            RL.DrawRing(c, rad - 2f * s, rad, 0f, 360f, 48, ring);
            var knob = c + new Vector2(st.Value.X, -st.Value.Y) * rad * 0.6f;
            RL.DrawCircleV(knob, rad * 0.38f, st.Active ? new RColor(255, 255, 255, 170) : new RColor(255, 255, 255, 110));
        }
        var font = FontFor(PFont.Default, 14f * s);
        foreach (var b in rig.Buttons)
        {
            var c = rig.CentreOf(b.Anchor, b.Radius, w, h);
            float rad = b.Radius * s;
            RL.DrawCircleV(c, rad, b.Held ? new RColor(255, 255, 255, 120) : new RColor(0, 0, 0, 70));
            RL.DrawRing(c, rad - 2f * s, rad, 0f, 360f, 40, ring);
            if (string.IsNullOrEmpty(b.Label)) continue;
            float px = Math.Max(10f, Math.Min(rad * 0.55f, 18f * s));
            float spacing = Spacing(font, px);
            var size = Measure(font, b.Label, px, spacing);
            DrawString(font, b.Label, c - size * 0.5f, px, spacing, new RColor(255, 255, 255, 220));
        }
    }

    // ---------------------------------------------------------------- fonts, text, textures

    private RFont FontFor(PFont f, float px)
    {
        int band = sizeBands[^1];
        foreach (var b in sizeBands) if (b >= px) { band = b; break; }
        if (fonts.TryGetValue((f, band), out var font)) return font;
        font = default;
        if (f.path != null && File.Exists(f.path))
        {
            font = TakePrepared(f.path, band) ?? RL.LoadFontEx(f.path, band, codepoints, codepoints.Length);
            if (RL.IsFontValid(font)) RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            else { Debug.LogWarning($"Font '{f.path}' could not be loaded; using the built-in font"); font = default; }
        }
        if (font.Texture.Id == 0) font = RL.GetFontDefault();
        fonts[(f, band)] = font;
        return font;
    }

    private static float Spacing(RFont font, float px) => font.Texture.Id == RL.GetFontDefault().Texture.Id ? px / 10f : 0f;

    /// <summary>Puts the text (or a part of it), NUL-terminated, into the reused buffer.</summary>
    private void Utf8(string s) => Utf8(s, 0, s.Length);

    private void Utf8(string s, int start, int length)
    {
        int n = Encoding.UTF8.GetMaxByteCount(length) + 1;
        if (utf8.Length < n) utf8 = new byte[Math.Max(n, utf8.Length * 2)];
        int len = Encoding.UTF8.GetBytes(s, start, length, utf8, 0);
        utf8[len] = 0;
    }

    private Vector2 Measure(RFont font, string text, float px, float spacing)
    {
        Utf8(text);
        fixed (byte* p = utf8) return RL.MeasureTextEx(font, (sbyte*)p, px, spacing);
    }

    private void DrawString(RFont font, string text, Vector2 pos, float px, float spacing, RColor color)
    {
        Utf8(text);
        fixed (byte* p = utf8) RL.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), px, spacing, color);
    }

    /// <summary>Text size in pixels with the real font metrics.</summary>
    public Vector2 Measure(PFont font, string text, float pixelSize)
    {
        var f = FontFor(font, pixelSize);
        return Measure(f, text ?? "", pixelSize, Spacing(f, pixelSize));
    }

    private RTexture GetTexture(PTexture t)
    {
        if (textures.TryGetValue(t, out var g))
        {
            if (g.Version == t.version) return g.Texture;
            RL.UnloadTexture(g.Texture);
            g.Texture = Upload(t);
            g.Version = t.version;
            return g.Texture;
        }
        g = new GpuTexture { Texture = Upload(t), Version = t.version };
        textures[t] = g;
        return g.Texture;
    }

    private static RTexture Upload(PTexture t)
    {
        var px = t.GetPixels32();
        var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
        try
        {
            var img = new RImage { Data = (void*)handle.AddrOfPinnedObject(), Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
        finally { handle.Free(); }
    }

    private static RColor ToR(PColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    private static byte B(float v) => (byte)MathF.Round(Mathf.Clamp01(float.IsFinite(v) ? v : 0f) * 255f);

    public void Dispose()
    {
        var dflt = RL.GetFontDefault().Texture.Id;
        foreach (var f in fonts.Values) if (f.Texture.Id != 0 && f.Texture.Id != dflt) RL.UnloadFont(f);
        fonts.Clear();
        foreach (var g in textures.Values) RL.UnloadTexture(g.Texture);
        textures.Clear();
        if (ui != null && ui.TextMeasurer == this) ui.TextMeasurer = ApproximateTextMeasurer.Instance;
    }
}
