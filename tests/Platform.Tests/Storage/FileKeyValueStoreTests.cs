/*
 * Exercises FileKeyValueStore on real files: typed values, writes gathered at the end of a frame,
 * damaged files, failing writes and special files. Tests change values, let Dispose, Flush or a
 * host step write them, then read the result through a second store or the static ReadFile, so
 * that the assertion sees the disk and not memory. AtomicFile names the temporary and backup files
 * beside the store. The backup holds what the file held before its latest write, so a test that
 * needs one writes twice.
 */
using System.Text;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public class FileKeyValueStoreTests
{
    [Fact]
    public void Typed_values_read_back_and_the_wrong_type_gives_the_default()
    {
        using var dir = new TempDir();
        var path = dir.File("store.json");
        using (var s = new FileKeyValueStore(path))
        {
            s.SetInt("Cash", 1250);
            s.SetFloat("Volume", 0.3f);
            s.SetString("Name", "Ünïcode \"quoted\"\n");
            // A null string is stored as an empty one: it reads back as "" below, not as the
            // default "x".
            s.SetString("Empty", null!);
            // Standard JSON has no number for NaN or infinity, so this value and the next check
            // that the file format carries them all the same.
            s.SetFloat("Weird", float.NaN);
            s.SetFloat("Far", float.NegativeInfinity);
            // The empty string is a valid key and must survive the file too.
            s.SetInt("", 7);
            s.SetInt("Gone", 1);
            s.DeleteKey("Gone");
            Assert.Equal(1250, s.GetInt("Cash"));        // visible at once, before any write
            // Cash holds an int, and the getter does not convert it: the result is the default 0,
            // not 1250.
            Assert.Equal(0f, s.GetFloat("Cash"));
            Assert.Equal(" ", s.GetString("Cash", " "));
        }
        using var again = new FileKeyValueStore(path);
        Assert.Equal(1250, again.GetInt("Cash"));
        Assert.Equal(0.3f, again.GetFloat("Volume"));
        Assert.Equal("Ünïcode \"quoted\"\n", again.GetString("Name"));
        Assert.Equal("", again.GetString("Empty", "x"));
        Assert.True(float.IsNaN(again.GetFloat("Weird")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("Far"));
        Assert.Equal(7, again.GetInt(""));
        Assert.False(again.HasKey("Gone"));
        // another type under the same key reads as the default
        Assert.Equal(5, again.GetInt("Volume", 5));
        Assert.Equal(-1f, again.GetFloat("Name", -1f));
        Assert.Equal("d", again.GetString("Cash", "d"));
        Assert.Equal(42, again.GetInt("Absent", 42));
        Assert.Equal(new object[] { 1250, "" }, new[] { again.Snapshot()["Cash"], again.Snapshot()["Empty"] });
        again.DeleteAll();
        // Disposed here so that the deletion is on disk before ReadFile looks. The using
        // declaration disposes the store again at the end of the method, so a second Dispose has
        // to be harmless.
        again.Dispose();
        Assert.Empty(FileKeyValueStore.ReadFile(path));
    }

    [Fact]
    public void Changes_of_a_frame_are_written_together_at_its_end()
    {
        using var dir = new TempDir();
        var path = dir.File("store.json");
        using var host = new GameHost();
        var s = new FileKeyValueStore(path);
        // Attaching registers the store as the runtime's IKeyValueStore and ties its writes to the
        // frames; the PlayerPrefs calls below end up in this store.
        s.Attach(host.Runtime);
        Assert.Same(s, host.Runtime.Services.Get<IKeyValueStore>());

        host.Step(3);
        Assert.Equal(0, s.WriteCount);
        Assert.False(File.Exists(path));

        PlayerPrefs.SetInt("Cash", 10);
        PlayerPrefs.SetInt("SelectedLevel", 3);
        PlayerPrefs.SetString("Who", "me");
        Assert.False(File.Exists(path)); // nothing is written in the middle of a frame
        host.Step();
        // The write can still be running when Step returns, so the count and the file are read
        // only once Writing is false.
        AppSettingsTests.WaitUntil(() => !s.Writing);
        Assert.Equal(1, s.WriteCount);
        var onDisk = FileKeyValueStore.ReadFile(path);
        Assert.Equal(10, onDisk["Cash"]);
        Assert.Equal(3, onDisk["SelectedLevel"]);
        Assert.Equal("me", onDisk["Who"]);

        host.Step(5); // frames without changes write nothing
        AppSettingsTests.WaitUntil(() => !s.Writing);
        Assert.Equal(1, s.WriteCount);

        PlayerPrefs.SetInt("Cash", 20);
        host.Step();
        AppSettingsTests.WaitUntil(() => !s.Writing);
        Assert.Equal(2, s.WriteCount);
        Assert.Equal(20, FileKeyValueStore.ReadFile(path)["Cash"]);
        // The second write kept the previous file as the backup: 20 is in the store, 10 beside it.
        Assert.Equal(10, FileKeyValueStore.ReadFile(AtomicFile.BackupPath(path))["Cash"]);

        PlayerPrefs.SetInt("Cash", 30);
        // No wait is needed after this, unlike after Step, because the write is finished when
        // Dispose returns.
        host.Dispose(); // disposing the runtime writes synchronously
        Assert.Equal(30, FileKeyValueStore.ReadFile(path)["Cash"]);
    }

    [Theory]
    [InlineData("random")]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("""{"some":"other json"}""")]
    [InlineData("""{"format":"strikeline-store","version":1,"values":[]}""")]
    [InlineData("""{"format":"strikeline-store","version":9,"values":{}}""")]
    public void A_damaged_file_is_set_aside_with_a_log_line_and_the_backup_is_used(string damage)
    {
        using var dir = new TempDir();
        var path = dir.File("store.json");
        // Two sessions are needed to get a backup: the first writes 100, the second writes 200 and
        // leaves 100 as the backup. Recovery therefore has to give 100; the 200 is lost with the
        // damaged file.
        using (var s = new FileKeyValueStore(path)) { s.SetInt("Cash", 100); }
        using (var s = new FileKeyValueStore(path)) { s.SetInt("Cash", 200); }
        // The cases cover bytes that do not parse and also valid JSON that is not a usable store:
        // a foreign object, values given as an array, and version 9.
        byte[] bad = damage switch
        {
            "random" => AppSettingsTests.RandomBytes(4096),
            "empty" => Array.Empty<byte>(),
            "truncated" => File.ReadAllBytes(path)[..20],
            _ => Encoding.UTF8.GetBytes(damage),
        };
        File.WriteAllBytes(path, bad);

        // Capture starts after the setup, so the single error and single warning expected below
        // belong to the recovery alone.
        using var log = new LogCapture(dir.Path);
        using (var s = new FileKeyValueStore(path))
        {
            Assert.Equal(100, s.GetInt("Cash"));
            var line = Assert.Single(log.Lines(LogLevel.Error));
            Assert.StartsWith("store: the file '" + path + "' was set aside as '" + path + ".damaged-", line);
            Assert.Contains("backup", Assert.Single(log.Lines(LogLevel.Warning)));
            var aside = Assert.Single(Directory.GetFiles(dir.Path, "store.json.damaged-*"));
            // The file set aside keeps the damaged bytes exactly, so nothing is lost for a later
            // look.
            Assert.Equal(bad, File.ReadAllBytes(aside));
            s.SetInt("Cash", 300);
        }
        Assert.Equal(300, FileKeyValueStore.ReadFile(path)["Cash"]);
    }

    [Fact]
    public void A_damaged_file_without_a_usable_backup_gives_an_empty_store_and_a_working_game()
    {
        using var dir = new TempDir();
        var path = dir.File("store.json");
        File.WriteAllBytes(path, AppSettingsTests.RandomBytes(2000));
        File.WriteAllBytes(AtomicFile.TempPath(path), AppSettingsTests.RandomBytes(100)); // an unfinished write

        using var log = new LogCapture(dir.Path);
        using var host = new GameHost();
        var store = new FileKeyValueStore(path);
        store.Attach(host.Runtime);
        StoreCommands.Register(host.Runtime);
        var output = new StringWriter();
        host.Runtime.Commands.Output = output;
        // The commands run in the order they were queued: the first pref_get finds no value and
        // prints type none, the second sees the 55 set between them.
        host.Runtime.Commands.Enqueue("pref_get Cash");
        host.Runtime.Commands.Enqueue("pref_set Cash int 55");
        host.Runtime.Commands.Enqueue("pref_get Cash");
        host.Step(3);
        Assert.Equal("""{"key":"Cash","type":"none","value":null}""" + "\n" + """{"key":"Cash","type":"int","value":55}""" + "\n",
            output.ToString().Replace("\r", ""));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("set aside"));
        Assert.True(store.Flush());
        // The unfinished write left at the temporary path must not block a new one, and is gone
        // after a successful Flush.
        Assert.False(File.Exists(AtomicFile.TempPath(path)));
        Assert.Equal(55, FileKeyValueStore.ReadFile(path)["Cash"]);
    }

    [Fact]
    public void A_failing_write_is_logged_and_retried_without_losing_the_values()
    {
        using var dir = new TempDir();
        var path = dir.File("store.json");
        using var log = new LogCapture(dir.Path);
        var s = new FileKeyValueStore(path);
        // A folder in the way stops the write even for root, whom file permissions would not hold
        // back.
        Directory.CreateDirectory(AtomicFile.TempPath(path)); // the temporary file cannot be created
        s.SetInt("Cash", 9);
        Assert.False(s.Flush());
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("store: could not write"));
        Assert.Equal(9, s.GetInt("Cash"));
        // With the folder gone the path is usable again; the next Flush must succeed, which shows
        // that one failure does not disable the store.
        Directory.Delete(AtomicFile.TempPath(path));
        s.SetInt("Cash", 10);
        Assert.True(s.Flush());
        s.Dispose();
        Assert.Equal(10, FileKeyValueStore.ReadFile(path)["Cash"]);
    }

    // A damaged entry costs only itself: the backup's value when it has one, else nothing.
    [Theory]
    [InlineData("""{"Cash":{"int":"lots"}}""", 100, "using the backup's value of 'Cash'")]
    [InlineData("""{"Cash":{"int":1,"float":2}}""", 100, "using the backup's value of 'Cash'")]
    [InlineData("""{"Cash":{"int":1.5}}""", 100, "using the backup's value of 'Cash'")]
    [InlineData("""{"Cash":[500]}""", 100, "using the backup's value of 'Cash'")]
    [InlineData("""{"Cash":{"int":500},"Skin":{"colour":3}}""", 500, "'Skin' is dropped")]
    [InlineData("""{"Cash":{"int":500},"Skin":{}}""", 500, "'Skin' is dropped")]
    public void One_damaged_entry_keeps_every_readable_one(string entries, int cash, string logged)
    {
        using var dir = new TempDir();
        var path = dir.File("store.json");
        // The two sessions leave a backup with Cash 100 and CompletedLevels 1, while the damaged
        // text written below says 5. Reading 100 together with 5 proves that recovery works entry
        // by entry; falling back to the whole backup would give 1.
        using (var s = new FileKeyValueStore(path)) { s.SetInt("Cash", 100); s.SetInt("CompletedLevels", 1); }
        using (var s = new FileKeyValueStore(path)) { s.SetInt("Cash", 200); s.SetInt("CompletedLevels", 1); }
        // The range strips the outer braces of the case, so its entries join the intact ones in
        // the same object: {"Cash":[500]} adds "Cash":[500] after Volume.
        var text = """{"format":"strikeline-store","version":1,"values":{"CompletedLevels":{"int":5},"Volume":{"float":0.5},""" + entries[1..^1] + "}}";
        File.WriteAllText(path, text);

        using var log = new LogCapture(dir.Path);
        using (var s = new FileKeyValueStore(path))
        {
            Assert.Equal(cash, s.GetInt("Cash"));
            Assert.Equal(5, s.GetInt("CompletedLevels"));
            Assert.Equal(0.5f, s.GetFloat("Volume"));
            // Skin is not in the backup either, so there is nothing to restore and the key is
            // dropped.
            Assert.False(s.HasKey("Skin"));
            Assert.Contains(logged, Assert.Single(log.Lines(LogLevel.Error)));
            // the damaged file is kept as it was, beside the store
            var aside = Assert.Single(Directory.GetFiles(dir.Path, "store.json.damaged-*"));
            Assert.Equal(text, File.ReadAllText(aside));
        }
        // the store rewrote its file with what it kept, even without a change of its own
        var values = FileKeyValueStore.ReadFile(path);
        // ReadFile returns boxed values, and these casts only succeed if both were stored as int.
        Assert.Equal((cash, 5), ((int)values["Cash"], (int)values["CompletedLevels"]));
    }

    [Fact]
    public void Special_and_oversized_store_files_are_refused_by_name_without_hanging()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        // Each case puts something at the store's path that must not be read as data. The symbolic
        // link is judged by its target, hence "character device", and the huge file is a single
        // byte over the limit.
        var cases = new (string name, Action<string> make, string reason)[]
        {
            ("fifo", p => Assert.True(SpecialFiles.MakeFifo(p)), "is a FIFO, not a regular file"),
            ("zero", p => File.CreateSymbolicLink(p, "/dev/zero"), "is a character device, not a regular file"),
            ("folder", p => Directory.CreateDirectory(p), "is a folder, not a regular file"),
            ("huge", p => { using var f = File.Create(p); f.SetLength(SafeFile.DataFileMaxBytes + 1); }, $"more than the {SafeFile.DataFileMaxBytes} bytes allowed"),
        };
        foreach (var (name, make, reason) in cases)
        {
            // A folder for each case keeps the files beside one store away from the next.
            var sub = Directory.CreateDirectory(Path.Combine(dir.Path, name)).FullName;
            var path = Path.Combine(sub, "store.json");
            make(path);
            // Opening a FIFO without a writer blocks, and /dev/zero never ends, so a constructor
            // that simply read the path would not return. Within is there to bound the call.
            var store = SpecialFiles.Within(10, null, () => new FileKeyValueStore(path));
            Assert.Equal(0, store.GetInt("Cash"));
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains(path) && l.Contains(reason));
            store.SetInt("Cash", 7);
            Assert.True(store.Flush(), name);
            store.Dispose();
            // ReadFile finding 7 shows that the store replaced the odd object at its path with a
            // real file.
            Assert.Equal(7, FileKeyValueStore.ReadFile(path)["Cash"]);
        }
    }
}
