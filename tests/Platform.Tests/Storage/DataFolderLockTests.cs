/*
 * Checks that a data folder has one writer at a time. DataFolder.TryLock hands out the lock, and
 * stores or settings opened read-only take changes in memory while the files stay as they were.
 * The last test joins the two: it holds the lock in the test process while a real game process,
 * started by FullDiskTests.RunGame, works on the same folder.
 */
using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public class DataFolderLockTests
{
    [Fact]
    public void Only_one_holder_at_a_time_and_the_lock_is_free_again_after_release()
    {
        using var dir = new TempDir();
        var first = DataFolder.TryLock(dir.Path);
        Assert.NotNull(first);
        // A refused lock comes back as null, not as an exception, even when the holder is in the
        // same process.
        Assert.Null(DataFolder.TryLock(dir.Path));
        // Released by hand because a using declaration would keep the lock until the method ends,
        // and the next TryLock would give null.
        first!.Dispose();
        using var again = DataFolder.TryLock(dir.Path);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_read_only_store_reads_the_file_but_never_writes_deletes_or_renames_anything()
    {
        using var dir = new TempDir();
        var path = dir.File(DataFolder.StoreFileName);
        // Disposing the owner writes the file, so the bytes read next are a complete store.
        using (var owner = new FileKeyValueStore(path)) owner.SetInt("Cash", 500);
        var before = File.ReadAllBytes(path);
        // the owner's write in progress, and a backup that is damaged
        var tmp = dir.File(DataFolder.StoreFileName + ".999999.tmp");
        File.WriteAllText(tmp, "half written");
        File.WriteAllText(AtomicFile.BackupPath(path), "{ damaged");

        using (var reader = new FileKeyValueStore(path, readOnly: true))
        {
            Assert.Equal(500, reader.GetInt("Cash"));
            reader.SetInt("Cash", 900);
            Assert.Equal(900, reader.GetInt("Cash")); // visible to this copy
            reader.Save();
            // True here does not mean that 900 reached the disk; the byte comparison below shows
            // that it did not.
            Assert.True(reader.Flush());
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(File.Exists(tmp));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
        Assert.Equal("{ damaged", File.ReadAllText(AtomicFile.BackupPath(path)));
    }

    [Fact]
    public void Read_only_settings_are_never_written()
    {
        using var dir = new TempDir();
        var path = dir.File(DataFolder.SettingsFileName);
        File.WriteAllText(path, """{"audio":{"volume":0.5}}""");
        using (var s = AppSettings.Load(path, readOnly: true))
        {
            Assert.Equal(0.5f, s.GetFloat("audio.volume"));
            s.SetFloat("audio.volume", 0.9f);
            Assert.True(s.Flush());
        }
        Assert.Equal("""{"audio":{"volume":0.5}}""", File.ReadAllText(path));
        Assert.False(File.Exists(AtomicFile.BackupPath(path)));
    }

    [Fact]
    public void A_second_copy_of_the_game_on_a_locked_folder_runs_read_only_with_a_warning()
    {
        using var dir = new TempDir();
        var store = dir.File(DataFolder.StoreFileName);
        using (var s = new FileKeyValueStore(store)) s.SetInt("Cash", 500);
        // Held until the method ends, so the lock covers the whole run of the child process.
        using var held = DataFolder.TryLock(dir.Path); // the first copy
        Assert.NotNull(held);

        var r = FullDiskTests.RunGame(dir.Path, "+pref_set", "Cash", "int", "900", "+wait", "5", "+status", "+quit");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("is in use by another running copy of the game; this one runs read-only", r.StdErr);
        Assert.Contains("\"dataFolder\":{\"path\":", r.StdOut);
        Assert.Contains("\"readOnly\":true", r.StdOut);
        Assert.Equal(500, FileKeyValueStore.ReadFile(store)["Cash"]);
        Assert.False(File.Exists(dir.File(DataFolder.SettingsFileName)));
    }
}
