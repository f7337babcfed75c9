/*
 * Tests AppSettings, a store of values under dotted keys kept in a JSON file, and the "setting"
 * console command built on it. File tests write a settings file, load it, change and flush it,
 * then load or parse it again to see what reached the disk. Command tests attach the store to the
 * runtime of a GameHost, register SettingsCommands, run command lines and look at the output and
 * the store. Tests of damaged or refused files also read the error lines caught by LogCapture,
 * which is created before the load.
 */
using System.Text;
using System.Text.Json.Nodes;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public class AppSettingsTests
{
    [Fact]
    public void Values_of_every_type_survive_a_reload_and_unknown_keys_are_kept()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, """
            {
              "future": { "feature": [1, 2, {"x": null}], "flag": true },
              "window": { "width": 800, "mystery": "kept" },
              "top": 5
            }
            """);

        // The store is disposed before the file is opened again, so the values below come from the
        // disk and not from this instance.
        using (var s = AppSettings.Load(path))
        {
            Assert.Equal(800, s.GetInt("window.width", 1280));
            s.SetInt("window.width", 1920);
            s.SetFloat("audio.volume", 0.35f);
            s.SetDouble("web.timeoutSeconds", 2.5);
            s.SetBool("window.fullscreen", true);
            s.SetString("sdk.packageIdentifier", "com.example.game");
            s.SetString("text.unicode", "ä \"quoted\" \n line");
            Assert.True(s.Flush());
        }

        using var again = AppSettings.Load(path);
        Assert.Equal(1920, again.GetInt("window.width"));
        // Compared without a tolerance: the float must come back exactly after its trip through
        // JSON text.
        Assert.Equal(0.35f, again.GetFloat("audio.volume"));
        Assert.Equal(2.5, again.GetDouble("web.timeoutSeconds"));
        Assert.True(again.GetBool("window.fullscreen"));
        Assert.Equal("com.example.game", again.GetString("sdk.packageIdentifier"));
        Assert.Equal("ä \"quoted\" \n line", again.GetString("text.unicode"));
        // what this version does not know about is written back untouched
        var tree = JsonNode.Parse(File.ReadAllText(path))!;
        Assert.Equal("""[1,2,{"x":null}]""", tree["future"]!["feature"]!.ToJsonString());
        Assert.True(tree["future"]!["flag"]!.GetValue<bool>());
        Assert.Equal("kept", tree["window"]!["mystery"]!.GetValue<string>());
        Assert.Equal(5, again.GetInt("top"));
        // and the version that was replaced is the backup
        var backup = JsonNode.Parse(File.ReadAllText(path + ".bak"))!;
        Assert.Equal(800, backup["window"]!["width"]!.GetValue<int>());
    }

    /// <summary>
    /// Size counts as well as kind. 1e300 and 1e39 fit a double but not a float, whose largest
    /// value is about 3.4e38, and 1e400 is too large even for a double, which ends near 1.8e308. In
    /// the row where "a" is itself a number there is no section to look in.
    /// </summary>
    [Theory]
    [InlineData("""{"a":{"k":"text"}}""", "int")]
    [InlineData("""{"a":{"k":2.5}}""", "int")]
    [InlineData("""{"a":{"k":1e300}}""", "float")]
    [InlineData("""{"a":{"k":3}}""", "string")]
    [InlineData("""{"a":{"k":1}}""", "bool")]
    [InlineData("""{"a":{"k":"true"}}""", "bool")]
    [InlineData("""{"a":{"k":{"deeper":1}}}""", "int")]
    [InlineData("""{"a":7}""", "int")]
    [InlineData("""{"a":{"k":null}}""", "string")]
    [InlineData("""{"a":{"k":1e400}}""", "double")]
    [InlineData("""{"a":{"k":-1e400}}""", "double")]
    [InlineData("""{"a":{"k":1e39}}""", "float")]
    [InlineData("""{"a":{"k":"NaN"}}""", "double")]
    public void A_value_of_the_wrong_type_reads_as_the_default(string json, string type)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, json);
        using var s = AppSettings.Load(path);
        // No default here equals its type's zero value, so a getter that ignored the argument and
        // returned 0, false or null would fail.
        switch (type)
        {
            case "int": Assert.Equal(42, s.GetInt("a.k", 42)); break;
            case "float": Assert.Equal(4.5f, s.GetFloat("a.k", 4.5f)); break;
            case "double": Assert.Equal(4.5, s.GetDouble("a.k", 4.5)); break;
            case "string": Assert.Equal("dflt", s.GetString("a.k", "dflt")); break;
            case "bool": Assert.True(s.GetBool("a.k", true)); break;
        }
    }

    [Fact]
    public void Numbers_read_across_int_float_and_double()
    {
        var s = new AppSettings();
        s.SetInt("n.i", 3);
        s.SetFloat("n.f", 0.1f);
        Assert.Equal(3f, s.GetFloat("n.i"));
        Assert.Equal(3.0, s.GetDouble("n.i"));
        // A float 0.1 widened directly is about 0.1000000015, which differs from 0.1 at nine
        // decimals. The store must therefore keep the number as the decimal 0.1.
        Assert.Equal(0.1, s.GetDouble("n.f"), 9);
        Assert.Equal(7, s.GetInt("n.f", 7)); // 0.1 is not a whole number
        // JSON has no way to write NaN, so it is refused when set and not later when saving.
        Assert.Throws<ArgumentException>(() => s.SetFloat("n.bad", float.NaN));
        Assert.Throws<ArgumentException>(() => s.SetInt("bad..key", 1));
    }

    [Fact]
    public void A_value_standing_where_a_section_is_needed_gives_way()
    {
        var s = new AppSettings();
        s.SetInt("audio", 1);
        // This key needs "audio" to be a section, so the number stored there a moment ago is
        // replaced.
        s.SetFloat("audio.volume", 0.5f);
        Assert.Equal(0.5f, s.GetFloat("audio.volume"));
        // Remove tells whether there was something to remove, hence true first and false the
        // second time.
        Assert.True(s.Remove("audio.volume"));
        Assert.False(s.Remove("audio.volume"));
        Assert.False(s.Has("audio.volume"));
        // Keys lists full dotted paths of values only; the sections "top" and "top.b" do not
        // appear.
        Assert.Equal(new[] { "top.a", "top.b.c" }, Build().Keys());

        static AppSettings Build()
        {
            var x = new AppSettings();
            x.SetInt("top.a", 1);
            x.SetString("top.b.c", "x");
            return x;
        }
    }

    /// <summary>
    /// Covers bytes that are no JSON at all, JSON cut off after ten bytes, and valid JSON whose
    /// root is an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("random")]
    [InlineData("truncated")]
    [InlineData("array")]
    public void A_damaged_file_is_set_aside_with_a_log_line_and_the_backup_is_used(string damage)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        // Two rounds of saving are needed, because the backup is the file that a save replaced and
        // the first save has nothing to replace.
        using (var s = AppSettings.Load(path)) { s.SetInt("window.width", 1024); s.Flush(); }
        using (var s = AppSettings.Load(path)) { s.SetInt("window.width", 2048); s.Flush(); }
        // settings.json now holds 2048 and settings.json.bak holds 1024
        byte[] bad = damage switch
        {
            "random" => RandomBytes(300),
            "truncated" => File.ReadAllBytes(path)[..10],
            _ => Encoding.UTF8.GetBytes("[1,2,3]"),
        };
        File.WriteAllBytes(path, bad);

        using var log = new LogCapture(dir.Path);
        using var loaded = AppSettings.Load(path);
        Assert.Equal(1024, loaded.GetInt("window.width"));
        var aside = Directory.GetFiles(dir.Path, "settings.json.damaged-*");
        Assert.Single(aside);
        // The damaged file must be kept byte for byte, so that its owner can still look at it or
        // rescue something.
        Assert.Equal(bad, File.ReadAllBytes(aside[0]));
        var line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("set aside", line);
        Assert.Contains(aside[0], line);
    }

    [Fact]
    public void Damaged_file_and_damaged_backup_give_empty_settings_that_still_save()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllBytes(path, RandomBytes(64));
        File.WriteAllBytes(path + ".bak", RandomBytes(64));
        using var log = new LogCapture(dir.Path);
        using (var s = AppSettings.Load(path))
        {
            Assert.Equal(60, s.GetInt("video.fps", 60));
            s.SetInt("video.fps", 144);
            Assert.True(s.Flush());
        }
        // One error line for the settings file and one for its backup.
        Assert.Equal(2, log.Lines(LogLevel.Error).Count());
        using var again = AppSettings.Load(path);
        Assert.Equal(144, again.GetInt("video.fps"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_and_reported()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        using var host = new GameHost();
        var s = AppSettings.Load(path);
        s.Attach(host.Runtime);
        Assert.Same(s, host.Runtime.Services.Get<AppSettings>());
        var changed = new List<string>();
        s.Changed += changed.Add;

        host.Step();
        Assert.False(File.Exists(path)); // nothing changed, nothing written
        s.SetInt("input.sensitivity", 3);
        s.SetBool("input.invertY", true);
        host.Step();
        // The test does not rely on the write being finished when Step returns, so it polls for
        // the file.
        WaitUntil(() => File.Exists(path));
        // Each key is reported once, in the order in which it was set.
        Assert.Equal(new[] { "input.sensitivity", "input.invertY" }, changed);
        // That the file exists does not show that its content is complete, so it is loaded anew
        // until the second setting can be read.
        WaitUntil(() => { using var r = AppSettings.Load(path); return r.GetBool("input.invertY"); });
        using var reread = AppSettings.Load(path);
        Assert.Equal(3, reread.GetInt("input.sensitivity"));
    }

    [Fact]
    public void The_setting_command_reads_sets_and_refuses_bad_values()
    {
        using var host = new GameHost();
        var rt = host.Runtime;
        var s = new AppSettings();
        s.Attach(rt);
        SettingsCommands.Register(rt);
        var output = new StringWriter();
        rt.Commands.Output = output;

        Assert.True(rt.Commands.Execute("setting window.width 1600"));
        Assert.True(rt.Commands.Execute("setting window.vsync off"));
        Assert.True(rt.Commands.Execute("setting audio.volume 0.25"));
        Assert.True(rt.Commands.Execute("setting player.name \"Big Gun\""));
        // Asking for a key that nobody has set is no failure; it prints null, as the last check
        // shows.
        Assert.True(rt.Commands.Execute("setting nothing.here"));
        Assert.Equal(1600, s.GetInt("window.width"));
        Assert.False(s.GetBool("window.vsync", true));
        Assert.Equal(0.25f, s.GetFloat("audio.volume"));
        Assert.Equal("Big Gun", s.GetString("player.name"));

        // an existing value keeps its type: bad text is refused and nothing changes
        Assert.False(rt.Commands.Execute("setting window.width wide"));
        Assert.False(rt.Commands.Execute("setting window.vsync maybe"));
        // "window" already holds width and vsync, so a plain number may not take the place of the
        // whole section.
        Assert.False(rt.Commands.Execute("setting window 3"));
        Assert.False(rt.Commands.Execute("setting bad..key 3"));
        Assert.Equal(1600, s.GetInt("window.width"));
        // Exactly the four refused commands above are counted as failures.
        Assert.Equal(4, rt.Commands.Failures);

        // Output follows the order of the commands, so index 3 is player.name and index 4 the key
        // that was never set.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("""{"key":"window.width","value":1600}""", lines[0]);
        Assert.Equal("""{"key":"window.vsync","value":false}""", lines[1]);
        Assert.Equal("""{"key":"player.name","value":"Big Gun"}""", lines[3]);
        Assert.Equal("""{"key":"nothing.here","value":null}""", lines[4]);
    }

    /// <summary>
    /// A null problem means that the key is accepted; otherwise the text must occur in the error.
    /// Eight parts are the deepest key allowed and nine are refused. A control character must be
    /// named by its code, since printing it raw would show nothing.
    /// </summary>
    [Theory]
    [InlineData("window.width", null)]
    [InlineData("input.bindings.Fire Mode", null)]
    [InlineData("ads.fill.ADMOB.interstitial", null)]
    [InlineData("a.b.c.d.e.f.g.h", null)]
    [InlineData("a.b.c.d.e.f.g.h.i", "at most 8 dotted parts")]
    [InlineData("bad..key", "use section.name")]
    [InlineData(".leading", "use section.name")]
    [InlineData("window. width", "starts or ends with a space")]
    [InlineData("window.wid\u0007th", "\\u0007")]
    [InlineData("window.{json}", "it holds '{'")]
    [InlineData("window.wïdth", null)]
    public void Setting_keys_are_checked_for_depth_length_and_characters(string key, string? problem)
    {
        key = System.Text.RegularExpressions.Regex.Unescape(key);
        var s = new AppSettings();
        if (problem == null)
        {
            s.SetInt(key, 1);
            Assert.Equal(1, s.GetInt(key));
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => s.SetInt(key, 1));
        Assert.Contains(problem, e.Message);
        // A refused key must leave nothing behind in the store.
        Assert.Empty(s.Keys());
    }

    [Fact]
    public void A_very_long_key_is_refused()
    {
        var s = new AppSettings();
        // The prefix "section." makes the key eight characters too long. It has only two parts, so
        // the length and not the depth is what gets refused.
        var e = Assert.Throws<ArgumentException>(() => s.SetString("section." + new string('k', AppSettings.MaxKeyLength), "v"));
        Assert.Contains($"at most {AppSettings.MaxKeyLength} characters", e.Message);
    }

    [Fact]
    public void A_deep_key_from_the_console_is_an_error_and_later_saves_still_work()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        using var log = new LogCapture(dir.Path);
        using var host = new GameHost();
        var rt = host.Runtime;
        var s = AppSettings.Load(path);
        s.Attach(rt);
        SettingsCommands.Register(rt);
        var output = new StringWriter();
        rt.Commands.Output = output;

        // 70 dotted parts: deeper than JSON text may nest
        var deep = string.Join('.', Enumerable.Range(0, 70).Select(i => "k" + i));
        Assert.False(rt.Commands.Execute($"setting {deep} 1"));
        Assert.Contains("at most 8 dotted parts", output.ToString());
        // ArgumentException adds "(Parameter '...')" to its message when it is given a parameter
        // name. That is of no use to someone typing a command, so it must not be printed.
        Assert.DoesNotContain("Parameter", output.ToString());
        Assert.True(rt.Commands.Execute("setting audio.volume 0.5"));
        host.Step();
        // Saving must still work after the refusal: the value set later has to be on disk, with no
        // error logged.
        Assert.True(s.Flush());
        Assert.Equal(0.5f, AppSettings.Load(path).GetFloat("audio.volume"));
        Assert.Empty(log.Lines(LogLevel.Error));
        s.Dispose();
    }

    [Fact]
    public void A_settings_file_that_is_a_fifo_or_a_device_is_refused_by_name_without_hanging()
    {
        // The test needs a FIFO and /dev/zero. On other systems it returns at once and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        var fifo = dir.File("fifo-settings.json");
        Assert.True(SpecialFiles.MakeFifo(fifo));
        var zero = dir.File("zero-settings.json");
        File.CreateSymbolicLink(zero, "/dev/zero");
        foreach (var (path, kind) in new[] { (fifo, "FIFO"), (zero, "character device") })
        {
            // Opening a FIFO to read normally blocks until somebody writes to it, and /dev/zero
            // never ends, so reading either like a normal file would not finish.
            using var s = SpecialFiles.Within(10, null, () => AppSettings.Load(path));
            Assert.Equal(5, s.GetInt("a.b", 5));
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains(path) && l.Contains($"is a {kind}, not a regular file"));
            s.SetInt("a.b", 6);
            Assert.True(s.Flush());
            // After the save a fresh load must find the value at the same path, so a refused file
            // may not stop the settings from being kept.
            Assert.Equal(6, AppSettings.Load(path).GetInt("a.b"));
        }
    }

    /// <summary>
    /// Looks every 5 ms and throws once the time is over. The condition is tried before the clock
    /// is read, so it runs at least once; an exception from it ends the wait.
    /// </summary>
    internal static void WaitUntil(Func<bool> condition, int timeoutMs = 5000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not reached");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The length is also the seed, so the same length gives the same bytes in each run and a
    /// failure can be repeated. The length must be at least 1, because the first byte is
    /// overwritten.
    /// </summary>
    internal static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        b[0] = 0x8F; // never a valid start of JSON
        return b;
    }
}

/// <summary>
/// Covers defaults: once code has read a key with a default, the "setting" command must show that
/// default, marked as such, whenever the file has no usable value of that type.
/// </summary>
public class EffectiveSettingTests
{
    [Theory]
    // file content, how the code reads the key (and with which default), what "setting touch.mode" prints
    [InlineData("{}", "bool:true", """{"key":"touch.mode","value":true,"default":true}""")]
    [InlineData("""{"touch":{"mode":false}}""", "bool:true", """{"key":"touch.mode","value":false}""")]
    [InlineData("""{"touch":{"mode":"sideways"}}""", "bool:true", """{"key":"touch.mode","value":true,"default":true}""")]
    [InlineData("{}", "string:auto", """{"key":"touch.mode","value":"auto","default":true}""")]
    [InlineData("{}", "none", """{"key":"touch.mode","value":null}""")]
    [InlineData("{}", "int:1280", """{"key":"touch.mode","value":1280,"default":true}""")]
    [InlineData("{}", "float:0.35", """{"key":"touch.mode","value":0.35,"default":true}""")]
    [InlineData("""{"touch":{"mode":[1]}}""", "double:-2.5", """{"key":"touch.mode","value":-2.5,"default":true}""")]
    public void Setting_shows_the_value_in_effect(string file, string read, string printed)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, file);
        using var host = new GameHost();
        var rt = host.Runtime;
        using var s = AppSettings.Load(path);
        s.Attach(rt);
        SettingsCommands.Register(rt);
        var output = new StringWriter();
        rt.Commands.Output = output;
        EngineLog.ToConsole = false;
        // The read has to come before the command, since it is what makes the default known. The
        // results are dropped on purpose. "none" matches no case, so nothing is read and the
        // command prints null.
        switch (read)
        {
            case "bool:true": s.GetBool("touch.mode", true); break;
            case "string:auto": s.GetString("touch.mode", "auto"); break;
            case "int:1280": s.GetInt("touch.mode", 1280); break;
            case "float:0.35": s.GetFloat("touch.mode", 0.35f); break;
            case "double:-2.5": s.GetDouble("touch.mode", -2.5); break;
        }
        Assert.True(rt.Commands.Execute("setting touch.mode"));
        Assert.Equal(printed, output.ToString().Trim());
    }

    [Fact]
    public void Setting_a_key_known_only_by_its_default_keeps_the_default_type()
    {
        using var host = new GameHost();
        var s = new AppSettings();
        s.Attach(host.Runtime);
        SettingsCommands.Register(host.Runtime);
        host.Runtime.Commands.Output = TextWriter.Null;
        // Read only so that the store learns the key is a bool. That is why 7 is refused below,
        // although the file and the store hold no value, while "on" is accepted.
        s.GetBool("touch.shown", false);
        Assert.False(host.Runtime.Commands.Execute("setting touch.shown 7"));
        Assert.True(host.Runtime.Commands.Execute("setting touch.shown on"));
        // The default passed is false, so true can only be the value that the command stored.
        Assert.True(s.GetBool("touch.shown", false));
    }
}
