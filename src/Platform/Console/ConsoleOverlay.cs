using System.Collections.Concurrent;
using System.Text;

namespace Strikeline.Platform;

/// <summary>A bounded ring of text lines: when full, a new line drops the oldest.</summary>
public sealed class LineRing
{
    private readonly string[] lines;
    private int head, count;

    public LineRing(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "capacity must be at least 1");
        lines = new string[capacity];
    }

    public int Capacity => lines.Length;
    public int Count => count;
    /// <summary>The i-th line, oldest first.</summary>
    public string this[int i] => (uint)i < (uint)count ? lines[(head + i) % lines.Length] : throw new ArgumentOutOfRangeException(nameof(i));

    public void Add(string line)
    {
        if (count < lines.Length) { lines[(head + count) % lines.Length] = line; count++; }
        else { lines[head] = line; head = (head + 1) % lines.Length; }
    }

    public void Clear() { Array.Clear(lines); head = count = 0; }
}

/// <summary>
/// The in-window console: opened and closed with the grave key (closed with Esc too), an editable input line run
/// through the <see cref="CommandRegistry"/>, the output kept in a bounded scroll-back, command history and completion
/// of command names. Warnings and errors of the engine log appear in the scroll-back as well; they may come from any
/// thread and are handed over at the start of each frame. While open it takes the keyboard and frees the cursor of the
/// <see cref="DeviceControls"/>. The window layer feeds it keys and characters and draws it; tests drive it directly.
/// </summary>
public sealed class ConsoleOverlay : IDisposable
{
    public const int DefaultCapacity = 500;
    public const int HistoryLimit = 100;
    /// <summary>Log lines queued between two frames beyond this are dropped (a runaway thread must not eat memory).</summary>
    public const int PendingLogLimit = 1000;
    public const string Prompt = "] ";

    private readonly Runtime rt;
    private readonly StringBuilder input = new();
    private readonly List<string> history = new();
    private readonly ConcurrentQueue<string> pendingLog = new();
    private readonly Action<LogEntry> logSink;
    private readonly Action frameHook;
    private readonly ScrollBackWriter writer;
    private int pendingCount;
    private int historyIndex = -1;
    private string draft = "";
    private bool swallowToggleChar;
    private bool disposed;

    public LineRing Lines { get; }
    public bool IsOpen { get; private set; }
    private string? inputText;
    /// <summary>The input line (kept between edits, so reading it every frame costs nothing).</summary>
    public string InputText => inputText ??= input.ToString();
    /// <summary>Position of the cursor in the input line, 0 … its length.</summary>
    public int Cursor { get; private set; }
    /// <summary>Lines scrolled up from the newest (0: the newest line is at the bottom).</summary>
    public int ScrollOffset { get; private set; }
    /// <summary>Lines moved by Page Up / Page Down (the window layer sets it to what fits).</summary>
    public int PageLines { get; set; } = 10;
    /// <summary>Lowest engine log level shown in the scroll-back.</summary>
    public LogLevel LogLevelShown { get; set; } = LogLevel.Warning;
    public IReadOnlyList<string> History => history;

    private ConsoleOverlay(Runtime runtime, int capacity)
    {
        rt = runtime;
        Lines = new LineRing(capacity);
        writer = new ScrollBackWriter(this);
        logSink = OnLog;
        frameHook = DrainLog;
    }

    /// <summary>Creates the runtime's console (once), with its "console" command, its log sink and its frame hook.</summary>
    public static ConsoleOverlay Install(Runtime runtime, int capacity = DefaultCapacity)
    {
        if (runtime.Services.Get<ConsoleOverlay>() is { } existing) return existing;
        var c = new ConsoleOverlay(runtime, capacity);
        runtime.Services.Add(c);
        runtime.FrameStart.Add(c.frameHook);
        EngineLog.AddSink(c.logSink);
        runtime.Commands.Register("console", "console open|close|toggle|clear", "opens, closes or clears the in-window console", call =>
        {
            switch (call.Arg(0).ToLowerInvariant())
            {
                case "open": c.Open(); break;
                case "close": c.Close(); break;
                case "toggle": c.Toggle(); break;
                case "clear": c.Clear(); break;
                default: throw new CommandException($"console: unknown action '{call.Arg(0)}'");
            }
        });
        runtime.Commands.AddStatus("consoleOpen", () => c.IsOpen);
        runtime.Commands.AddStatus("consoleLines", () => c.Lines.Count);
        return c;
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        ScrollOffset = 0;
        Capture(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Capture(false);
    }

    public void Toggle() { if (IsOpen) Close(); else Open(); }

    public void Clear() { Lines.Clear(); ScrollOffset = 0; }

    private void Capture(bool on)
    {
        Overlays.Of(rt).Set(this, on, OverlayClaims.Keyboard);
    }

    /// <summary>Adds a line (split at line breaks) to the scroll-back. Main thread only.</summary>
    public void AddLine(string text)
    {
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (i == text.Length && start == i && start > 0) break; // a closing line break adds no empty line
            int end = i;
            if (end > start && text[end - 1] == '\r') end--;
            Append(start == 0 && i == text.Length ? text : text[start..end]);
            start = i + 1;
        }
    }

    private void Append(string line)
    {
        Lines.Add(line);
        // keep the view still while scrolled up
        if (ScrollOffset > 0) ScrollOffset = Math.Min(ScrollOffset + 1, MaxScroll);
    }

    private int MaxScroll => Math.Max(0, Lines.Count - 1);

    /// <summary>
    /// A key went down (or repeated) this frame. The grave key toggles the console; the rest only act while it is open.
    /// Returns whether the console used the key.
    /// </summary>
    public bool HandleKey(Key key, bool ctrl = false)
    {
        if (key == Key.Grave)
        {
            Toggle();
            swallowToggleChar = true;
            return true;
        }
        if (!IsOpen) return false;
        inputText = null;
        switch (key)
        {
            case Key.Escape: Close(); break;
            case Key.Enter or Key.KpEnter: Submit(); break;
            case Key.Backspace:
                if (Cursor > 0) { input.Remove(Cursor - 1, 1); Cursor--; }
                break;
            case Key.Delete:
                if (Cursor < input.Length) input.Remove(Cursor, 1);
                break;
            case Key.Left: if (Cursor > 0) Cursor--; break;
            case Key.Right: if (Cursor < input.Length) Cursor++; break;
            case Key.Home: Cursor = 0; break;
            case Key.End: Cursor = input.Length; break;
            case Key.Up: HistoryStep(-1); break;
            case Key.Down: HistoryStep(+1); break;
            case Key.PageUp: Scroll(PageLines); break;
            case Key.PageDown: Scroll(-PageLines); break;
            case Key.Tab: Complete(); break;
            case Key.L when ctrl: Clear(); break;
            default: return false;
        }
        return true;
    }

    /// <summary>A character was typed this frame (after the keys of the frame). Control characters are ignored.</summary>
    public void HandleChar(char ch)
    {
        if (!IsOpen || char.IsControl(ch)) return;
        if (swallowToggleChar && ch is '`' or '~') return;
        inputText = null;
        input.Insert(Cursor, ch);
        Cursor++;
    }

    /// <summary>Ends the frame's input: the toggle key's character is only dropped in the frame it was pressed.</summary>
    public void EndInput() => swallowToggleChar = false;

    /// <summary>Moves the view by lines (positive: towards older lines).</summary>
    public void Scroll(int lines) => ScrollOffset = Math.Clamp(ScrollOffset + lines, 0, MaxScroll);

    /// <summary>Replaces the input line (cursor at its end).</summary>
    public void SetInput(string text)
    {
        input.Clear().Append(text);
        inputText = null;
        Cursor = input.Length;
    }

    /// <summary>Runs the input line: echoes it, runs it through the command registry with its output in the scroll-back.</summary>
    public void Submit()
    {
        var line = input.ToString();
        input.Clear();
        inputText = null;
        Cursor = 0;
        historyIndex = -1;
        draft = "";
        ScrollOffset = 0;
        AddLine(Prompt + line);
        if (string.IsNullOrWhiteSpace(line)) return;
        if (history.Count == 0 || history[^1] != line)
        {
            history.Add(line);
            if (history.Count > HistoryLimit) history.RemoveAt(0);
        }
        var previous = rt.Commands.Output;
        rt.Commands.Output = writer;
        try { rt.Commands.Execute(line); }
        catch (Exception e) { writer.WriteLine($"error: {e.GetType().Name}: {e.Message}"); Debug.LogException(e); }
        finally
        {
            rt.Commands.Output = previous;
            writer.FlushLine();
        }
    }

    private void HistoryStep(int dir)
    {
        if (history.Count == 0) return;
        if (historyIndex < 0)
        {
            if (dir > 0) return;
            draft = input.ToString();
            historyIndex = history.Count - 1;
        }
        else
        {
            historyIndex += dir;
            if (historyIndex >= history.Count) { historyIndex = -1; SetInput(draft); return; }
            if (historyIndex < 0) historyIndex = 0;
        }
        SetInput(history[historyIndex]);
    }

    /// <summary>Completes the command name before the cursor: fully when one matches, to the common part otherwise (listing the candidates).</summary>
    private void Complete()
    {
        var text = input.ToString();
        int lead = 0;
        while (lead < text.Length && char.IsWhiteSpace(text[lead])) lead++;
        var word = text[lead..Cursor];
        if (word.Any(char.IsWhiteSpace)) return; // past the command name
        var matches = rt.Commands.Names.Where(n => n.StartsWith(word, StringComparison.OrdinalIgnoreCase)).ToList();
        if (matches.Count == 0) return;
        string completion;
        if (matches.Count == 1) completion = matches[0] + " ";
        else
        {
            completion = matches[0];
            foreach (var m in matches)
            {
                int n = 0;
                while (n < completion.Length && n < m.Length && char.ToLowerInvariant(completion[n]) == char.ToLowerInvariant(m[n])) n++;
                completion = completion[..n];
            }
            if (completion.Length <= word.Length) AddLine(string.Join("  ", matches));
            if (completion.Length < word.Length) completion = word;
        }
        var rest = text[Cursor..];
        if (matches.Count == 1 && rest.StartsWith(' ')) completion = completion.TrimEnd();
        input.Clear().Append(text, 0, lead).Append(completion).Append(rest);
        Cursor = lead + completion.Length;
    }

    private void OnLog(LogEntry e)
    {
        if (e.Level < LogLevelShown || disposed) return;
        if (Interlocked.Increment(ref pendingCount) > PendingLogLimit) { Interlocked.Decrement(ref pendingCount); return; }
        pendingLog.Enqueue(EngineLog.Format(e));
    }

    /// <summary>Moves the log lines other threads queued into the scroll-back. Runs at the start of every frame.</summary>
    public void DrainLog()
    {
        while (pendingLog.TryDequeue(out var line))
        {
            Interlocked.Decrement(ref pendingCount);
            AddLine(line);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EngineLog.RemoveSink(logSink);
        rt.FrameStart.Remove(frameHook);
    }

    /// <summary>Collects command output into whole lines of the scroll-back.</summary>
    private sealed class ScrollBackWriter(ConsoleOverlay owner) : TextWriter
    {
        private readonly StringBuilder line = new();
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n') { owner.Append(line.ToString()); line.Clear(); }
            else if (value != '\r') line.Append(value);
        }

        public override void Write(string? value) { if (value != null) foreach (var ch in value) Write(ch); }

        public void FlushLine()
        {
            if (line.Length > 0) { owner.Append(line.ToString()); line.Clear(); }
        }
    }
}
