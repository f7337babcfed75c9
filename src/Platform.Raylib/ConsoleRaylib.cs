/*
 * Feeds one frame's keys, typed characters and wheel movement to the console, then paints its
 * scroll-back and input line over the finished scene. The backend calls FrameStart before the
 * game's hooks and DrawOverlay inside the frame's drawing; both do nothing until Attach has
 * installed the console. Drawing picks a pixel size from the window height, makes the font match
 * it, and passes text through one shared UTF-8 buffer to raylib's native calls.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Strikeline.Platform.Raylib;

/// <summary>
/// The window side of the <see cref="ConsoleOverlay"/>: feeds it the keys and typed characters of each frame and
/// draws it over everything, across the top half of the window, in the monospaced system font when there is one.
/// </summary>
public sealed unsafe class RaylibConsole : IRaylibLayer
{
    private static readonly string[] fontPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/TTF/DejaVuSansMono.ttf",
        "/usr/share/fonts/dejavu/DejaVuSansMono.ttf",
    };
    /// <summary>
    /// Codes 32 to 126 and 160 to 255, so the control ranges get no glyphs.
    /// </summary>
    private static readonly int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
    // the keys the console acts on while open (the grave key is read in every frame)
    private static readonly Key[] editKeys =
    {
        Key.Escape, Key.Enter, Key.KpEnter, Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End,
        Key.Up, Key.Down, Key.PageUp, Key.PageDown, Key.Tab, Key.L,
    };

    private static readonly RColor background = new(12, 14, 20, 220);
    private static readonly RColor edge = new(90, 160, 255, 255);
    private static readonly RColor textColor = new(220, 224, 230, 255);
    private static readonly RColor echoColor = new(140, 190, 255, 255);
    private static readonly RColor warnColor = new(255, 210, 90, 255);
    private static readonly RColor errorColor = new(255, 110, 100, 255);

    private ConsoleOverlay? console;
    private RFont font;
    /// <summary>
    /// True only while font was loaded here; raylib's default font must not be unloaded by this
    /// class.
    /// </summary>
    private bool ownFont;
    private int fontPx;
    private byte[] utf8 = new byte[512];

    public ConsoleOverlay? Console => console;

    public void Attach(Runtime runtime) => console = ConsoleOverlay.Install(runtime);

    public void FrameStart()
    {
        var c = console;
        if (c == null) return;
        if (RL.IsKeyPressed(KeyboardKey.Grave)) c.HandleKey(Key.Grave);
        if (c.IsOpen)
        {
            bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
            bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
            foreach (var k in editKeys)
            {
                // The cast works only while Key uses the same numbers as raylib's KeyboardKey.
                var rk = (KeyboardKey)(int)k;
                if (!RL.IsKeyPressed(rk) && !RL.IsKeyPressedRepeat(rk)) continue;
                if (k == Key.L && !ctrl) continue;
                if (k == Key.Enter && alt) continue; // Alt+Enter is the window's fullscreen toggle
                c.HandleKey(k, ctrl);
                // A key may have closed the console, so the remaining keys of this frame are not
                // passed on.
                if (!c.IsOpen) break;
            }
            int ch;
            while ((ch = RL.GetCharPressed()) != 0)
            {
                // Skips the character but keeps emptying the queue, so Ctrl+L does not also type
                // an l.
                if (ctrl || !c.IsOpen) continue;
                if (ch <= 0xFFFF) c.HandleChar((char)ch);
                else if (ch <= 0x10FFFF) foreach (var u in char.ConvertFromUtf32(ch)) c.HandleChar(u);
            }
            float wheel = RL.GetMouseWheelMove();
            // One wheel notch scrolls three lines; a touchpad step of 0.1 gives 0.3 and rounds to
            // none.
            if (wheel != 0f) c.Scroll((int)MathF.Round(wheel * 3f));
        }
        c.EndInput();
    }

    public void DrawOverlay()
    {
        var c = console;
        if (c == null || !c.IsOpen) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight() / 2;
        int px = Math.Clamp(RL.GetScreenHeight() / 40, 12, 40);
        EnsureFont(px);
        // The default font needs a gap between glyphs (2.7 at 27 px), while a loaded font brings
        // its own advances.
        float spacing = font.Texture.Id == RL.GetFontDefault().Texture.Id ? px / 10f : 0f;
        int lineH = px + 3, pad = 8;

        RL.DrawRectangle(0, 0, w, h, background);
        RL.DrawRectangle(0, h - 2, w, 2, edge);

        // input line at the bottom, with the cursor
        float inputY = h - pad - lineH;
        var input = c.InputText;
        Vector2 at = new(pad, inputY);
        Draw(ConsoleOverlay.Prompt, at, px, spacing, echoColor);
        float promptW = MeasureSpan(ConsoleOverlay.Prompt, px, spacing);
        Draw(input, new Vector2(pad + promptW, inputY), px, spacing, textColor);
        // Shown for half a second, hidden for the next half.
        if (((int)(RL.GetTime() * 2.0) & 1) == 0)
        {
            float cx = pad + promptW + MeasureSpan(input.AsSpan(0, c.Cursor), px, spacing);
            RL.DrawRectangle((int)cx, (int)inputY, 2, px, textColor);
        }

        // scroll-back above it, newest at the bottom
        int rows = Math.Max(1, (int)((inputY - pad) / lineH));
        // A 1080 px high window gives px 27, lineH 30 and inputY 502, so 16 rows fit and a page is
        // 15, which leaves one line of overlap when paging.
        c.PageLines = Math.Max(1, rows - 1);
        RL.BeginScissorMode(0, 0, w, h - 2);
        // With 50 lines and an offset of 5, index 44 sits just above the input line.
        int newest = c.Lines.Count - 1 - c.ScrollOffset;
        for (int r = 0; r < rows; r++)
        {
            int i = newest - r;
            if (i < 0) break;
            var line = c.Lines[i];
            Draw(line, new Vector2(pad, inputY - (r + 1) * lineH), px, spacing, ColorOf(line));
        }
        RL.EndScissorMode();
        // The bar shows only when scrolled back and shortens with the offset: 5 of 50 lines leaves
        // 90% of inputY.
        if (c.ScrollOffset > 0) RL.DrawRectangle(w - 6, 0, 4, (int)(inputY * (1f - c.ScrollOffset / (float)Math.Max(1, c.Lines.Count))), edge);
    }

    private static RColor ColorOf(string line)
    {
        // Tested first, so an echoed command that contains [ERR] keeps the echo colour.
        if (line.StartsWith(ConsoleOverlay.Prompt, StringComparison.Ordinal)) return echoColor;
        if (line.StartsWith("error", StringComparison.Ordinal) || line.Contains("[ERR]", StringComparison.Ordinal)) return errorColor;
        if (line.Contains("[WRN]", StringComparison.Ordinal)) return warnColor;
        return textColor;
    }

    private void EnsureFont(int px)
    {
        if (fontPx == px) return;
        if (ownFont) { RL.UnloadFont(font); ownFont = false; }
        // Stored before loading, so a missing or invalid font file is not tried again every frame;
        // the default font stays until the size changes.
        fontPx = px;
        font = RL.GetFontDefault();
        var path = fontPaths.FirstOrDefault(File.Exists) ?? Font.Default.path;
        if (path == null) return;
        var f = RL.LoadFontEx(path, px, codepoints, codepoints.Length);
        if (RL.IsFontValid(f)) { font = f; ownFont = true; RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear); }
    }

    /// <summary>
    /// Fills the shared buffer with zero-terminated text, as raylib expects. The next call
    /// overwrites it, so callers must use it at once. 170 characters need up to 514 bytes, which
    /// grows the buffer from 512 to 1024.
    /// </summary>
    private int Encode(ReadOnlySpan<char> s)
    {
        int n = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (utf8.Length < n) utf8 = new byte[Math.Max(n, utf8.Length * 2)];
        int len = Encoding.UTF8.GetBytes(s, utf8);
        utf8[len] = 0;
        return len;
    }

    private void Draw(ReadOnlySpan<char> s, Vector2 pos, float px, float spacing, RColor color)
    {
        Encode(s);
        fixed (byte* p = utf8) RL.DrawTextEx(font, (sbyte*)p, pos, px, spacing, color);
    }

    private float MeasureSpan(ReadOnlySpan<char> s, float px, float spacing)
    {
        if (s.IsEmpty) return 0f;
        Encode(s);
        fixed (byte* p = utf8) return RL.MeasureTextEx(font, (sbyte*)p, px, spacing).X;
    }

    /// <summary>
    /// Must run before the window closes, since unloading the font frees its GL texture.
    /// </summary>
    public void Dispose()
    {
        if (ownFont) { RL.UnloadFont(font); ownFont = false; }
        console = null;
    }
}
