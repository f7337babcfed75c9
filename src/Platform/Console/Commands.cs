using System.Globalization;
using System.Text.Json;

namespace Strikeline.Platform;

/// <summary>Arguments of one console command.</summary>
public sealed class CommandCall
{
    public string Name { get; }
    public IReadOnlyList<string> Args { get; }
    public string Line { get; }
    public TextWriter Out { get; }
    internal CommandCall(string name, IReadOnlyList<string> args, string line, TextWriter output) { Name = name; Args = args; Line = line; Out = output; }

    public int Count => Args.Count;
    public string Arg(int i) => i < Args.Count ? Args[i] : throw new CommandException($"{Name}: missing argument {i + 1}");
    public string Rest(int from) => string.Join(' ', Args.Skip(from));

    internal bool CheckFailed { get; private set; }

    /// <summary>Reports a check that did not hold (like a failed <c>expect</c>): printed, counted as a failed command.</summary>
    public void Fail(string message)
    {
        Out.WriteLine("error: " + message);
        CheckFailed = true;
    }

    public int Int(int i)
    {
        var s = Arg(i);
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new CommandException($"{Name}: '{s}' is not a whole number");
    }

    public float Float(int i)
    {
        var s = Arg(i);
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw new CommandException($"{Name}: '{s}' is not a number");
    }

    /// <summary>
    /// Reads a span of script time: a bare whole number is frames ("30"), a number with "s" is seconds of game time
    /// ("2s", "1.5s"). Anything negative, not a number or longer than <see cref="ScriptSpan.MaxFrames"/> frames /
    /// <see cref="ScriptSpan.MaxSeconds"/> s is refused with the reason.
    /// </summary>
    public ScriptSpan Span(int i)
    {
        var s = Arg(i);
        if (s.EndsWith('s') || s.EndsWith('S'))
        {
            var num = s[..^1];
            if (!double.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !double.IsFinite(sec))
                throw new CommandException($"{Name}: '{s}' is not a number of seconds (like 2s or 1.5s)");
            if (sec < 0) throw new CommandException($"{Name}: '{s}' is negative");
            if (sec > ScriptSpan.MaxSeconds) throw new CommandException($"{Name}: '{s}' is too long (at most {ScriptSpan.MaxSeconds}s)");
            return ScriptSpan.FromSeconds(sec);
        }
        if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames))
            throw new CommandException($"{Name}: '{s}' is neither a whole number of frames nor seconds (like 30 or 2s)");
        if (frames < 0) throw new CommandException($"{Name}: '{s}' is negative");
        if (frames > ScriptSpan.MaxFrames) throw new CommandException($"{Name}: '{s}' frames is too long (at most {ScriptSpan.MaxFrames} frames, or up to {ScriptSpan.MaxSeconds}s)");
        return ScriptSpan.FromFrames((int)frames);
    }

    /// <summary>The largest coordinate a command takes: farther out, positions lose their precision and sums overflow.</summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>A position's coordinate: a finite number within ±<see cref="MaxCoordinate"/>.</summary>
    public float Coordinate(int i)
    {
        float v = Float(i);
        return MathF.Abs(v) <= MaxCoordinate ? v : throw new CommandException($"{Name}: {Arg(i)} is too far out (coordinates are within ±{MaxCoordinate:0})");
    }

    public bool Bool(int i)
    {
        var s = Arg(i).ToLowerInvariant();
        return s switch
        {
            "1" or "on" or "true" or "yes" => true,
            "0" or "off" or "false" or "no" => false,
            _ => throw new CommandException($"{Name}: '{Arg(i)}' is not on/off"),
        };
    }
}

/// <summary>A span of script time: whole frames, or seconds of script time (<see cref="CommandRegistry.ScriptTime"/>).</summary>
public readonly struct ScriptSpan
{
    /// <summary>Longest span in frames: 100 minutes at 60 frames a second.</summary>
    public const int MaxFrames = 360_000;
    /// <summary>Longest span in seconds.</summary>
    public const double MaxSeconds = 6000;

    public readonly bool InSeconds;
    public readonly int Frames;
    public readonly double Seconds;

    private ScriptSpan(bool inSeconds, int frames, double seconds) { InSeconds = inSeconds; Frames = frames; Seconds = seconds; }
    public static ScriptSpan FromFrames(int frames) => new(false, frames, 0);
    public static ScriptSpan FromSeconds(double seconds) => new(true, 0, seconds);
    public bool IsZero => InSeconds ? Seconds <= 0 : Frames <= 0;
    public override string ToString() => InSeconds ? Seconds.ToString(CultureInfo.InvariantCulture) + "s" : Frames.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A command refused: bad arguments or an unknown name. Nothing was changed.</summary>
public sealed class CommandException(string message) : Exception(message);

/// <summary>
/// The console's commands, the status line and the command script queue. Each subsystem registers its own commands.
/// Commands queued from the command line or a script run at the start of a frame; <c>wait N</c> holds the queue N frames,
/// <c>wait Ns</c> N seconds of script time. A script line that fails (unknown command, bad argument, failed
/// <c>expect</c>) stops the script and quits with status 1, unless <see cref="KeepGoing"/> is set.
/// </summary>
public sealed class CommandRegistry
{
    private sealed record Entry(string Name, string Usage, string Help, Action<CommandCall> Handler);

    private readonly Runtime rt;
    private readonly Dictionary<string, Entry> commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(string key, Func<object?> value)> status = new();
    private readonly LinkedList<(string line, int depth)> queue = new();
    private int resumeFrame;
    private double resumeTime;
    private double scriptTime;
    // the script time the running line counts from: the end of the wait it followed (frames overshoot it by up to a
    // frame), else the frame's; so a chain of waits adds up to the seconds it says at any frame rate
    private double lineTime;
    private bool timedWait;
    // how many exec files deep the line being run came from (0: typed, the command line, or queued by code)
    private int runningDepth;
    // the line being run comes from the script queue (not typed into the console)
    private bool runningQueued;
    // the until line in progress: where it gives up (a frame or a script time)
    private (bool active, int frame, double time) until;

    /// <summary>How deeply command files may exec one another.</summary>
    public const int MaxExecDepth = 16;
    /// <summary>The largest command file exec reads.</summary>
    public const long MaxExecFileBytes = 1024 * 1024;

    public TextWriter Output { get; set; } = Console.Out;
    /// <summary>Set by the "quit" command; the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }
    public int? ExitCode { get; private set; }
    /// <summary>Number of commands that failed (unknown or bad arguments).</summary>
    public int Failures { get; private set; }
    /// <summary>Number of script lines (queued from the command line, <c>exec</c> or code) that failed.</summary>
    public int ScriptFailures { get; private set; }
    /// <summary>When set, a failed script line is reported and the script runs on, and the exit status stays as asked.</summary>
    public bool KeepGoing { get; set; }

    /// <summary>
    /// The clock of <c>wait Ns</c> and <c>hold NAME Ns</c>: game time (scaled), except that paused frames (time scale 0)
    /// count their real time, so a script never waits forever on a paused game. Advanced at the start of each frame.
    /// </summary>
    public double ScriptTime => scriptTime;

    /// <summary>
    /// The script time a <c>wait Ns</c> counts from: where the wait before it ended by its seconds, not the (later)
    /// frame the line runs in, so a chain of waits ends where its seconds add up to at any frame rate, to a frame,
    /// instead of drifting by a frame's overshoot per wait; typed lines count from now. (Holds of a control last
    /// their seconds from the frame they begin in, and until's limit counts from the frame it is first tried in.)
    /// </summary>
    public double LineTime => runningQueued ? lineTime : scriptTime;

    /// <summary>
    /// The script's seconds go on from this frame's time: for a line whose effect starts in a frame (a control held
    /// from the next frame for its seconds), so the waits after it count from where it really began.
    /// </summary>
    public void CountFromThisFrame()
    {
        if (runningQueued) lineTime = scriptTime;
    }

    internal CommandRegistry(Runtime rt)
    {
        this.rt = rt;
        RegisterBuiltins();
        rt.FrameStart.Add(RunQueue);
    }

    public void Register(string name, string usage, string help, Action<CommandCall> handler)
    {
        if (commands.ContainsKey(name)) throw new InvalidOperationException($"command '{name}' is registered twice");
        commands[name] = new Entry(name, usage, help, handler);
    }

    public bool IsRegistered(string name) => commands.ContainsKey(name);
    public IEnumerable<string> Names => commands.Keys.OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>Adds a key to the status line; the value is read each time status is printed.</summary>
    public void AddStatus(string key, Func<object?> value)
    {
        int i = status.FindIndex(s => s.key == key);
        if (i >= 0) status[i] = (key, value); else status.Add((key, value));
    }

    public void RequestQuit(int code = 0) { QuitRequested = true; ExitCode = code; }

    /// <summary>Runs one command line now. Returns false (after printing why) when it was refused.</summary>
    public bool Execute(string line)
    {
        var parts = Tokenize(line);
        if (parts.Count == 0) return true;
        var name = parts[0];
        if (!commands.TryGetValue(name, out var e))
        {
            Failures++;
            Output.WriteLine($"error: unknown command '{name}' (try 'help')");
            return false;
        }
        var call = new CommandCall(e.Name, parts.Skip(1).ToList(), line, Output);
        try
        {
            e.Handler(call);
            if (call.CheckFailed) { Failures++; return false; }
            return true;
        }
        catch (CommandException ce)
        {
            Failures++;
            Output.WriteLine($"error: {ce.Message} (usage: {e.Usage})");
            return false;
        }
        catch (ArgumentException ae)
        {
            Failures++;
            Output.WriteLine($"error: {name}: {ae.Message} (usage: {e.Usage})");
            return false;
        }
    }

    /// <summary>Adds command lines to the script queue, run from the start of the next frame.</summary>
    public void Enqueue(string line) => queue.AddLast((line, 0));
    public void EnqueueRange(IEnumerable<string> lines) { foreach (var l in lines) queue.AddLast((l, 0)); }
    public int Pending => queue.Count;
    public bool IsWaiting => rt.Clock.frameCount < resumeFrame || scriptTime < resumeTime - TimeSlack || hold != null;
    /// <summary>True while a command holds the script for work outside the game (<see cref="HoldUntil"/>).</summary>
    public bool IsHolding => hold != null;

    // frame times are sums of floats: a wait of exactly N seconds must not miss its frame by a rounding error
    private const double TimeSlack = 1e-6;

    private Func<bool>? hold;

    /// <summary>
    /// Holds the command script until <paramref name="condition"/> holds (checked at the start of each frame; frames go
    /// on meanwhile). For commands that start work finishing later, e.g. a download. The condition should give up by itself.
    /// </summary>
    public void HoldUntil(Func<bool> condition) => hold = condition;

    private void RunQueue()
    {
        var clock = rt.Clock;
        scriptTime += clock.timeScale > 0f ? clock.deltaTime : clock.unscaledDeltaTime;
        bool firstLine = true;
        while (queue.Count > 0 && !QuitRequested)
        {
            if (clock.frameCount < resumeFrame) return;
            if (scriptTime < resumeTime - TimeSlack) return;
            if (hold != null)
            {
                bool ready;
                try { ready = hold(); }
                catch (Exception e) { Debug.LogException(e); ready = true; }
                if (!ready) { timedWait = false; return; }
                hold = null;
            }
            if (firstLine)
            {
                lineTime = timedWait ? Math.Min(resumeTime, scriptTime) : scriptTime;
                timedWait = false;
                firstLine = false;
            }
            var (line, depth) = queue.First!.Value;
            queue.RemoveFirst();
            runningDepth = depth;
            runningQueued = true;
            try { if (!Execute(line)) ScriptLineFailed(line); }
            finally { runningDepth = 0; runningQueued = false; }
        }
    }

    private void ScriptLineFailed(string line)
    {
        ScriptFailures++;
        if (KeepGoing) return;
        Output.WriteLine($"error: the script stops at '{line}' and the game quits with status 1 (--keep-going runs on)");
        Output.Flush();
        queue.Clear();
        hold = null;
        RequestQuit(1);
    }

    /// <summary>Splits "+cmd a b +cmd2 c" command-line arguments into command lines.</summary>
    public static List<string> FromCommandLine(IEnumerable<string> args)
    {
        var lines = new List<string>();
        List<string>? cur = null;
        foreach (var a in args)
        {
            if (a.StartsWith('+') && a.Length > 1)
            {
                if (cur != null) lines.Add(Join(cur));
                cur = new List<string> { a[1..] };
            }
            else cur?.Add(a);
        }
        if (cur != null) lines.Add(Join(cur));
        return lines;

        static string Join(List<string> parts) => string.Join(' ', parts.Select(p => p.Contains(' ') ? $"\"{p}\"" : p));
    }

    public static List<string> Tokenize(string line)
    {
        var r = new List<string>();
        var sb = new System.Text.StringBuilder();
        bool quoted = false, any = false;
        foreach (var ch in line)
        {
            if (ch == '"') { quoted = !quoted; any = true; continue; }
            if (char.IsWhiteSpace(ch) && !quoted)
            {
                if (any) { r.Add(sb.ToString()); sb.Clear(); any = false; }
                continue;
            }
            sb.Append(ch); any = true;
        }
        if (any) r.Add(sb.ToString());
        if (r.Count > 0 && r[0].StartsWith("//", StringComparison.Ordinal)) r.Clear();
        if (r.Count > 0 && r[0].StartsWith('#')) r.Clear();
        return r;
    }

    /// <summary>
    /// One value of the status line as JSON text: a key, or a path into its value ("player.position.1"); null when the
    /// key or path does not exist.
    /// </summary>
    public string? StatusValue(string path)
    {
        // the longest registered key that the path starts with (keys may hold dots themselves)
        int best = -1;
        for (int i = 0; i < status.Count; i++)
        {
            var k = status[i].key;
            if ((path == k || path.StartsWith(k + ".", StringComparison.Ordinal)) && (best < 0 || k.Length > status[best].key.Length)) best = i;
        }
        if (best < 0) return null;
        object? v;
        try { v = status[best].value(); }
        catch (Exception e) { v = $"error: {e.Message}"; }
        var json = ConsoleJson.Serialize(v);
        var rest = path.Length > status[best].key.Length ? path[(status[best].key.Length + 1)..] : "";
        if (rest.Length == 0) return json;
        using var doc = JsonDocument.Parse(json);
        var el = doc.RootElement;
        foreach (var part in rest.Split('.'))
        {
            if (el.ValueKind == JsonValueKind.Object && el.TryGetProperty(part, out var child)) el = child;
            else if (el.ValueKind == JsonValueKind.Array && int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var idx) && idx < el.GetArrayLength()) el = el[idx];
            else return null;
        }
        return el.GetRawText();
    }

    /// <summary>The status line: one JSON object with every registered key.</summary>
    public string StatusJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (key, value) in status)
            {
                w.WritePropertyName(key);
                object? v;
                try { v = value(); }
                catch (Exception e) { v = $"error: {e.Message}"; }
                ConsoleJson.Serialize(w, v);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    // a status check of expect and until: whether it holds, and the value it read
    private (bool ok, string actual) Check(string command, string key, string op, string expected)
    {
        var actual = StatusValue(key) ?? throw new CommandException($"{command}: no status key '{key}'");
        bool ok = ExpectCheck.Holds(actual, op, expected) ?? throw new CommandException(
            $"{command}: cannot compare {actual} {op} {expected} (numbers take == != < <= > >=; true/false and texts take == !=)");
        return (ok, actual);
    }

    private void RegisterBuiltins()
    {
        Register("help", "help", "lists the commands", c =>
        {
            foreach (var n in Names) c.Out.WriteLine($"{commands[n].Usage} — {commands[n].Help}");
        });
        Register("echo", "echo TEXT", "prints its text", c => c.Out.WriteLine(c.Rest(0)));
        Register("status", "status", "prints one JSON line describing the game", c =>
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var line = StatusJson();
            rt.LoadTimes.StatusWritten(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            c.Out.WriteLine(line);
        });
        Register("wait", "wait FRAMES|SECONDSs", "holds the command script for a number of frames, or seconds of game time (wait 2s)", c =>
        {
            var span = c.Span(0);
            if (span.InSeconds) { resumeTime = LineTime + span.Seconds; timedWait = runningQueued; }
            else resumeFrame = rt.Clock.frameCount + span.Frames;
        });
        Register("expect", "expect KEY OP VALUE", "checks a status key (dots reach inside: player.position.1) with == != < <= > >=; a failed check fails the script", c =>
        {
            string key = c.Arg(0), op = c.Arg(1), expected = c.Rest(2);
            if (c.Count < 3) throw new CommandException("expect: missing the value to compare with");
            var (ok, actual) = Check("expect", key, op, expected);
            if (ok) c.Out.WriteLine($"expect ok: {key} {op} {expected}");
            else c.Fail($"expect failed: {key} {op} {expected} (it is {actual})");
        });
        Register("until", "until SPAN KEY OP VALUE", "holds the script until a status check holds (tried at the start of every frame), at most SPAN frames or seconds of game time (until 1s crosshair.reticle == pickup); a check still false then fails the script as expect does", c =>
        {
            if (c.Count < 4) throw new CommandException("until: give a time limit, then KEY OP VALUE");
            var span = c.Span(0);
            string key = c.Arg(1), op = c.Arg(2), expected = c.Rest(3);
            bool ok; string actual;
            try { (ok, actual) = Check("until", key, op, expected); }
            catch (CommandException) { until = default; throw; }   // the line is over: the next until starts afresh
            bool first = !until.active;
            if (ok)
            {
                until = default;
                c.Out.WriteLine($"until ok: {key} {op} {expected}");
                return;
            }
            if (!runningQueued)
            {
                c.Fail($"until: {key} {op} {expected} does not hold now (it is {actual}); typed, until checks once");
                return;
            }
            if (first) until = (true, rt.Clock.frameCount + span.Frames, scriptTime + span.Seconds);
            bool over = span.InSeconds ? scriptTime >= until.time - TimeSlack : rt.Clock.frameCount >= until.frame;
            if (over)
            {
                until = default;
                c.Fail($"until failed: {key} {op} {expected} within {span} (it is {actual})");
                return;
            }
            // not yet: the same line again at the start of the next frame
            queue.AddFirst((c.Line, runningDepth));
            resumeFrame = rt.Clock.frameCount + 1;
        });
        Register("quit", "quit [CODE]", "exits after this frame (CODE 0–255, default 0)", c =>
        {
            int code = c.Count > 0 ? c.Int(0) : 0;
            if (code < 0 || code > 255) throw new CommandException($"quit: the exit code must be between 0 and 255, not {code}");
            RequestQuit(code);
        });
        Register("timescale", "timescale X", "sets the time scale (0 pauses)", c =>
        {
            float v = c.Float(0);
            if (v < 0f || v > 100f) throw new CommandException("timescale: must be between 0 and 100");
            rt.Clock.timeScale = v;
        });
        Register("fixeddt", "fixeddt SECONDS", "sets the physics step length", c =>
        {
            float v = c.Float(0);
            if (v < 0.001f || v > 0.2f) throw new CommandException("fixeddt: must be between 0.001 and 0.2");
            rt.Clock.fixedDeltaTime = v;
            rt.Clock.baseFixedDeltaTime = v;
        });
        Register("scene", "scene NAME|INDEX", "loads a scene at the end of the frame", c =>
        {
            var a = c.Arg(0);
            if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var idx))
            {
                if (!rt.Scenes.Exists(idx)) throw new CommandException($"scene: no scene with build index {idx}");
                rt.Scenes.LoadScene(idx);
            }
            else
            {
                if (!rt.Scenes.Exists(a)) throw new CommandException($"scene: no scene named '{a}' (known: {string.Join(", ", rt.Scenes.Registered.Select(s => s.name))})");
                rt.Scenes.LoadScene(a);
            }
        });
        Register("exec", "exec FILE", "runs a file of commands, one a line", c =>
        {
            var path = c.Arg(0);
            int depth = runningDepth + 1;
            if (depth > MaxExecDepth)
                throw new CommandException($"exec: '{path}' would nest command files more than {MaxExecDepth} deep (does a file exec itself?)");
            string text;
            try { text = SafeFile.ReadAllText(path, MaxExecFileBytes); }
            catch (FileNotFoundException) { throw new CommandException($"exec: no such file '{path}'"); }
            catch (FileRefusedException e) { throw new CommandException("exec: " + e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new CommandException($"exec: cannot read '{path}': {e.Message}"); }
            // the file's commands run before whatever was queued after exec
            var node = queue.First;
            foreach (var l in text.Split('\n'))
            {
                var line = l.TrimEnd('\r');
                if (string.IsNullOrWhiteSpace(line)) continue;
                if (node == null) queue.AddLast((line, depth)); else queue.AddBefore(node, (line, depth));
            }
        });

        AddStatus("scene", () => rt.Scenes.ActiveScene.name);
        AddStatus("frame", () => rt.Clock.frameCount);
        AddStatus("time", () => Math.Round(rt.Clock.frameTime, 4));
        AddStatus("realTime", () => Math.Round(rt.Clock.realtimeSinceStartupD, 4));
        AddStatus("timeScale", () => rt.Clock.timeScale);
        AddStatus("physicsSteps", () => rt.Clock.fixedStepCount);
        AddStatus("droppedTime", () => Math.Round(rt.Clock.droppedTime, 4));
        AddStatus("startup", rt.LoadTimes.Status);
        AddStatus("script", () => new ScriptStatus(queue.Count, IsWaiting, hold != null, ScriptFailures, Math.Round(scriptTime, 4)));
    }
}

/// <summary>The <c>script</c> status value: lines still queued, whether a wait or a command's hold stops the script, failed lines, script time.</summary>
public sealed record ScriptStatus(int pending, bool waiting, bool holding, int failures, double time);

/// <summary>The comparison of the <c>expect</c> command: a status value (JSON text) against the script's text.</summary>
public static class ExpectCheck
{
    /// <summary>Whether <paramref name="actualJson"/> OP <paramref name="expected"/> holds; null when the two cannot be compared so.</summary>
    public static bool? Holds(string actualJson, string op, string expected)
    {
        JsonElement a;
        try { using var doc = JsonDocument.Parse(actualJson); a = doc.RootElement.Clone(); }
        catch (JsonException) { return null; }
        switch (a.ValueKind)
        {
            case JsonValueKind.Number:
                if (!double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var want) || !double.IsFinite(want)) return null;
                double have = a.GetDouble();
                return op switch
                {
                    "==" => have == want,
                    "!=" => have != want,
                    "<" => have < want,
                    "<=" => have <= want,
                    ">" => have > want,
                    ">=" => have >= want,
                    _ => null,
                };
            case JsonValueKind.True or JsonValueKind.False:
                bool? w = expected.ToLowerInvariant() switch { "true" => true, "false" => false, _ => null };
                if (w is not { } wb) return null;
                return Equality(op, (a.ValueKind == JsonValueKind.True) == wb);
            case JsonValueKind.String:
                return Equality(op, string.Equals(a.GetString(), expected, StringComparison.Ordinal));
            case JsonValueKind.Null:
                return Equality(op, expected == "null");
            default:
                return null;
        }
    }

    private static bool? Equality(string op, bool equal) => op switch { "==" => equal, "!=" => !equal, _ => null };
}
