/*
 * Checks the in-game console: line editing, history, completion, scroll-back, log display and how
 * it keeps input from the game. Make installs an open console on a fresh host, and Feed turns a
 * short script into the key and character calls an input loop would make, closing with EndInput.
 * Tests then read the input line, cursor and scroll-back. Commands typed with Enter run at once,
 * while queued commands and log lines from other threads need a host step to show.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Console;

public class ConsoleOverlayTests
{
    private static (GameHost host, ConsoleOverlay console) Make(int capacity = ConsoleOverlay.DefaultCapacity)
    {
        // Turns off the log's own terminal output. This is a static setting, so it stays off for
        // tests that run later.
        EngineLog.ToConsole = false;
        var host = new GameHost();
        var c = ConsoleOverlay.Install(host.Runtime, capacity);
        c.Open();
        return (host, c);
    }

    /// <summary>Feeds a script: plain characters are typed, &lt;Name&gt; presses that key.</summary>
    private static void Feed(ConsoleOverlay c, string script)
    {
        for (int i = 0; i < script.Length; i++)
        {
            if (script[i] == '<')
            {
                int end = script.IndexOf('>', i);
                // The name must match a Key member exactly, case included, or Enum.Parse throws. A
                // literal < cannot be typed through this helper.
                c.HandleKey(Enum.Parse<Key>(script[(i + 1)..end]));
                // Lands on the closing bracket, which the loop's increment then skips.
                i = end;
            }
            else c.HandleChar(script[i]);
        }
        // Marks the end of one frame's input. A whole script therefore counts as a single frame.
        c.EndInput();
    }

    private static List<string> All(ConsoleOverlay c) => Enumerable.Range(0, c.Lines.Count).Select(i => c.Lines[i]).ToList();

    /// <summary>
    /// The cases cover both ends of the line: Backspace at the start, Delete at the end and arrows
    /// beyond either do nothing. Tab and other control characters arriving as text are dropped.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc", 3)]
    [InlineData("abc<Left><Left>X", "aXbc", 2)]
    [InlineData("abc<Home>X<End>Y", "XabcY", 5)]
    [InlineData("abc<Backspace><Backspace>", "a", 1)]
    [InlineData("abc<Home><Backspace><Delete>", "bc", 0)]
    [InlineData("abc<Left><Delete><Delete>", "ab", 2)]
    [InlineData("ab<Left><Left><Left><Right><Right><Right><Right>c", "abc", 3)]
    [InlineData("a\tb\u0001c", "abc", 3)]
    public void Typing_and_editing_the_input_line(string script, string text, int cursor)
    {
        var (host, c) = Make();
        using var _ = host;
        Feed(c, script);
        Assert.Equal(text, c.InputText);
        Assert.Equal(cursor, c.Cursor);
    }

    [Fact]
    public void The_grave_key_toggles_without_typing_itself_and_escape_closes()
    {
        var (host, c) = Make();
        using var _ = host;
        c.Close();
        // A closed console reports the key as not handled and ignores typed characters.
        Assert.False(c.HandleKey(Key.A));
        c.HandleChar('a');
        Assert.Equal("", c.InputText);

        c.HandleKey(Key.Grave);
        // One press of the key yields both a key and a character. The character is swallowed until
        // EndInput, or opening the console would leave a grave accent in the line.
        c.HandleChar('`');
        c.EndInput();
        Assert.True(c.IsOpen);
        Assert.Equal("", c.InputText);
        Feed(c, "~/x"); // in later frames the characters are typed
        Assert.Equal("~/x", c.InputText);

        c.HandleKey(Key.Escape);
        Assert.False(c.IsOpen);
        c.HandleKey(Key.Grave);
        Assert.True(c.IsOpen);
        Assert.Equal("~/x", c.InputText); // the half-typed line survives closing
        c.HandleKey(Key.Grave);
        Assert.False(c.IsOpen);
    }

    [Fact]
    public void Enter_runs_the_line_and_shows_the_output_in_the_scroll_back()
    {
        var (host, c) = Make();
        using var _ = host;
        var before = host.Runtime.Commands.Output;
        // The second line has no line break, yet it must still be shown.
        host.Runtime.Commands.Register("two", "two", "prints two lines", call => { call.Out.WriteLine("first"); call.Out.Write("second"); });

        Feed(c, "echo hello  world<Enter>two<Enter>");

        // The prompt line repeats the input as typed, with both spaces, while echo prints its
        // arguments joined by one.
        Assert.Equal(new[] { "] echo hello  world", "hello world", "] two", "first", "second" }, All(c));
        Assert.Equal("", c.InputText);
        // The registry's output is redirected while a typed line runs and must be put back
        // afterwards.
        Assert.Same(before, host.Runtime.Commands.Output);
    }

    [Theory]
    [InlineData("nosuch 1", "error: unknown command 'nosuch' (try 'help')")]
    [InlineData("timescale fast", "error: timescale: 'fast' is not a number (usage: timescale X)")]
    [InlineData("console sideways", "error: console: unknown action 'sideways' (usage: console open|close|toggle|clear)")]
    public void A_refused_command_shows_why(string line, string shown)
    {
        var (host, c) = Make();
        using var _ = host;
        Feed(c, line + "<Enter>");
        Assert.Equal(new[] { "] " + line, shown }, All(c));
        Assert.True(c.IsOpen);
    }

    [Fact]
    public void A_command_that_throws_is_reported_and_the_output_restored()
    {
        var (host, c) = Make();
        using var _ = host;
        var before = host.Runtime.Commands.Output;
        host.Runtime.Commands.Register("boom", "boom", "fails", _ => throw new InvalidOperationException("bad state"));
        Feed(c, "boom<Enter>");
        Assert.Contains("error: InvalidOperationException: bad state", All(c));
        // The restore has to happen even when the command throws, or later output would keep going
        // to the console.
        Assert.Same(before, host.Runtime.Commands.Output);
    }

    [Fact]
    public void History_walks_back_and_forth_and_restores_the_draft()
    {
        var (host, c) = Make();
        using var _ = host;
        // An immediate repeat is stored once and an empty line is not stored, so five Enters leave
        // three entries.
        Feed(c, "echo 1<Enter>echo 2<Enter>echo 2<Enter><Enter>echo 3<Enter>");
        Assert.Equal(new[] { "echo 1", "echo 2", "echo 3" }, c.History);

        Feed(c, "draft<Up>");
        Assert.Equal("echo 3", c.InputText);
        Assert.Equal(6, c.Cursor);
        // There are just two older entries, so the extra presses stay on the oldest.
        Feed(c, "<Up><Up><Up><Up>");
        Assert.Equal("echo 1", c.InputText);
        Feed(c, "<Down>");
        Assert.Equal("echo 2", c.InputText);
        // The first press returns to "echo 3" and the second goes past the newest entry, back to
        // the text typed before browsing.
        Feed(c, "<Down><Down>");
        Assert.Equal("draft", c.InputText);
        Feed(c, "<Down>");
        Assert.Equal("draft", c.InputText);

        // Recalls "echo 2" and runs it. It is stored again, because the newest entry was "echo 3"
        // and not the same line.
        Feed(c, "<Up><Up><Enter>");
        Assert.Equal("echo 2", c.History[^1]);
        Assert.Equal("2", All(c)[^1]);
    }

    [Theory]
    [InlineData("spa", "spawn", false)]          // common part of spawn and spawnpoint
    [InlineData("spawnp", "spawnpoint ", false)] // one match: completed with a space
    [InlineData("SPE", "speed ", false)]
    [InlineData("sp", "sp", true)]               // nothing to add: the candidates are listed
    [InlineData("zz", "zz", false)]
    [InlineData("speed 1", "speed 1", false)]    // past the command name
    public void Tab_completes_command_names(string typed, string expected, bool listed)
    {
        var (host, c) = Make();
        using var _ = host;
        // Chosen so that one name is the beginning of another: "spa" can be extended to "spawn"
        // but gets no space, since "spawnpoint" still matches.
        foreach (var n in new[] { "spawn", "spawnpoint", "speed" }) host.Runtime.Commands.Register(n, n, "test", _ => { });
        Feed(c, typed + "<Tab>");
        Assert.Equal(expected, c.InputText);
        Assert.Equal(expected.Length, c.Cursor);
        if (listed) Assert.Equal("spawn  spawnpoint  speed", All(c).Single());
        else Assert.Empty(All(c));
    }

    [Fact]
    public void Tab_in_the_middle_keeps_the_arguments()
    {
        var (host, c) = Make();
        using var _ = host;
        Feed(c, "tim 0.5<Home><Right><Right><Right><Tab>");
        Assert.Equal("timescale 0.5", c.InputText);
        // The cursor stands behind "tim", so that word is completed and the cursor moves to the
        // end of "timescale", 9. The space already there is kept and no second one is added.
        Assert.Equal(9, c.Cursor);
    }

    [Fact]
    public void The_scroll_back_keeps_the_newest_lines_and_paging_stays_in_range()
    {
        var (host, c) = Make(capacity: 50);
        using var _ = host;
        for (int i = 0; i < 120; i++) c.AddLine($"line {i}");
        Assert.Equal(50, c.Lines.Count);
        // Of 120 lines the oldest 70, numbered 0 to 69, have been dropped.
        Assert.Equal("line 70", c.Lines[0]);
        Assert.Equal("line 119", c.Lines[49]);

        c.PageLines = 20;
        Feed(c, "<PageUp>");
        Assert.Equal(20, c.ScrollOffset);
        c.AddLine("new");                       // the view stays on what is being read
        Assert.Equal(21, c.ScrollOffset);
        // Three more pages from 21 would give 81, but the offset stops at 49, one less than the
        // number of lines.
        Feed(c, "<PageUp><PageUp><PageUp>");
        Assert.Equal(49, c.ScrollOffset);        // the oldest line at the bottom, no further
        Feed(c, "<PageDown><PageDown><PageDown><PageDown>");
        Assert.Equal(0, c.ScrollOffset);

        c.AddLine("a\r\nb\n");
        // Both kinds of line ending split the text, and the final one adds no empty line.
        Assert.Equal(new[] { "a", "b" }, All(c).TakeLast(2));
    }

    [Fact]
    public void While_open_the_keys_do_not_reach_the_game_and_the_cursor_is_free()
    {
        var (host, c) = Make();
        using var _ = host;
        c.Close();
        var dc = new DeviceControls(Strikeline.Platform.Tests.Input.TestRig.Create());
        dc.Install(host.Runtime, refreshEachFrame: true);
        dc.Rig.Touch.Visible = false;
        dc.CursorLocked = true;

        dc.State.Keys[(int)Key.W] = true;
        host.Step();
        Assert.True(Controls.GetButton("Forward"));

        c.Open();
        // The cursor is locked when the game wants it and the console is closed, so opening the
        // console frees it without touching the game's own setting.
        Assert.False(dc.EffectiveCursorLocked);
        Assert.True(dc.CursorLocked); // the game's own wish is kept for afterwards
        dc.State.Keys[(int)Key.Escape] = true;
        host.Step();
        Assert.False(Controls.GetButton("Forward"));
        Assert.False(Controls.GetButton("Main Menu"));
        // Key capture, as used for rebinding, must be silent too, although two keys are down.
        Assert.False(dc.TryGetPressedBinding(out var pressed), pressed.ToString());

        // Esc closes the console and is still held in the next frames: neither it nor W acts until released
        c.HandleKey(Key.Escape);
        Assert.True(dc.EffectiveCursorLocked);
        host.Step();
        host.Step();
        Assert.False(Controls.GetButton("Main Menu"));
        Assert.False(Controls.GetButton("Forward"));

        dc.State.Keys[(int)Key.Escape] = false;
        dc.State.Keys[(int)Key.W] = false;
        // This frame has to see both keys up. Only then does a new press of Escape count for the
        // game.
        host.Step();
        dc.State.Keys[(int)Key.Escape] = true;
        host.Step();
        Assert.True(Controls.GetButtonDown("Main Menu"));
    }

    [Fact]
    public void Log_warnings_from_another_thread_appear_after_the_next_frame()
    {
        var (host, c) = Make();
        using var _ = host;
        // The log is shared by the whole process, so a unique id separates these lines from those
        // of other tests.
        var id = Guid.NewGuid().ToString("N");
        var t = new Thread(() =>
        {
            EngineLog.Write(LogLevel.Info, $"info {id}");
            EngineLog.Write(LogLevel.Warning, $"warn {id}");
            EngineLog.Write(LogLevel.Error, $"error {id}");
        });
        t.Start();
        t.Join();
        // Lines from the log wait in a queue until the next frame, so even after Join nothing is
        // shown yet.
        Assert.DoesNotContain(All(c), l => l.Contains(id));

        host.Step();
        var mine = All(c).Where(l => l.Contains(id)).ToList();
        // Warnings and errors are shown in the order they were written, and the Info line is left
        // out.
        Assert.Equal(2, mine.Count);
        Assert.EndsWith($"[WRN] warn {id}", mine[0]);
        Assert.EndsWith($"[ERR] error {id}", mine[1]);

        // The host is disposed a second time when the using variable goes out of scope, so Dispose
        // must allow repeated calls.
        host.Dispose(); // the sink leaves with the runtime
        EngineLog.Write(LogLevel.Warning, $"late {id}");
        c.DrainLog();
        Assert.DoesNotContain(All(c), l => l.Contains($"late {id}"));
    }

    [Fact]
    public void The_console_command_opens_closes_and_clears()
    {
        var (host, c) = Make();
        using var _ = host;
        c.Close();
        host.Runtime.Commands.Enqueue("console open");
        host.Step();
        Assert.True(c.IsOpen);
        Feed(c, "echo x<Enter>console clear<Enter>");
        // The prompt line of "console clear" is written before the command runs, so it is cleared
        // as well.
        Assert.Empty(All(c));
        Assert.True(host.Runtime.Commands.Execute("console toggle"));
        Assert.False(c.IsOpen);
        // Installing again on the same runtime returns the existing console instead of adding a
        // second one.
        Assert.Same(c, ConsoleOverlay.Install(host.Runtime));
    }
}
