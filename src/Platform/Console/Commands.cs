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

/// <summary>A command refused: bad arguments or an unknown name. Nothing was changed.</summary>
public sealed class CommandException(string message) : Exception(message);

/// <summary>
/// The console's commands, the status line and the command script queue. Each subsystem registers its own commands.
/// Commands queued from the command line or a script run at the start of a frame; <c>wait N</c> holds the queue N frames.
/// </summary>
public sealed class CommandRegistry
{
    private sealed record Entry(string Name, string Usage, string Help, Action<CommandCall> Handler);

    private readonly Runtime rt;
    private readonly Dictionary<string, Entry> commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(string key, Func<object?> value)> status = new();
    private readonly LinkedList<string> queue = new();
    private int resumeFrame;

    public TextWriter Output { get; set; } = Console.Out;
    /// <summary>Set by the "quit" command; the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }
    public int? ExitCode { get; private set; }
    /// <summary>Number of commands that failed (unknown or bad arguments).</summary>
    public int Failures { get; private set; }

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
    public void Enqueue(string line) => queue.AddLast(line);
    public void EnqueueRange(IEnumerable<string> lines) { foreach (var l in lines) queue.AddLast(l); }
    public int Pending => queue.Count;
    public bool IsWaiting => rt.Clock.frameCount < resumeFrame || hold != null;

    private Func<bool>? hold;

    /// <summary>
    /// Holds the command script until <paramref name="condition"/> holds (checked at the start of each frame; frames go
    /// on meanwhile). For commands that start work finishing later, e.g. a download. The condition should give up by itself.
    /// </summary>
    public void HoldUntil(Func<bool> condition) => hold = condition;

    private void RunQueue()
    {
        while (queue.Count > 0 && !QuitRequested)
        {
            if (rt.Clock.frameCount < resumeFrame) return;
            if (hold != null)
            {
                bool ready;
                try { ready = hold(); }
                catch (Exception e) { Debug.LogException(e); ready = true; }
                if (!ready) return;
                hold = null;
            }
            var line = queue.First!.Value;
            queue.RemoveFirst();
            Execute(line);
        }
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
                JsonSerializer.Serialize(w, v, v?.GetType() ?? typeof(object));
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private void RegisterBuiltins()
    {
        Register("help", "help", "lists the commands", c =>
        {
            foreach (var n in Names) c.Out.WriteLine($"{commands[n].Usage} — {commands[n].Help}");
        });
        Register("echo", "echo TEXT", "prints its text", c => c.Out.WriteLine(c.Rest(0)));
        Register("status", "status", "prints one JSON line describing the game", c => c.Out.WriteLine(StatusJson()));
        Register("wait", "wait FRAMES", "holds the command script for a number of frames", c =>
        {
            int n = c.Int(0);
            if (n < 0) throw new CommandException("wait: frames must be 0 or more");
            resumeFrame = rt.Clock.frameCount + n;
        });
        Register("quit", "quit [CODE]", "exits after this frame", c => RequestQuit(c.Count > 0 ? c.Int(0) : 0));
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
            if (!File.Exists(path)) throw new CommandException($"exec: no such file '{path}'");
            var lines = File.ReadAllLines(path);
            // the file's commands run before whatever was queued after exec
            var node = queue.First;
            foreach (var l in lines)
            {
                if (string.IsNullOrWhiteSpace(l)) continue;
                if (node == null) queue.AddLast(l); else queue.AddBefore(node, l);
            }
        });

        AddStatus("scene", () => rt.Scenes.ActiveScene.name);
        AddStatus("frame", () => rt.Clock.frameCount);
        AddStatus("time", () => Math.Round(rt.Clock.frameTime, 4));
        AddStatus("realTime", () => Math.Round(rt.Clock.realtimeSinceStartupD, 4));
        AddStatus("timeScale", () => rt.Clock.timeScale);
        AddStatus("physicsSteps", () => rt.Clock.fixedStepCount);
    }
}
