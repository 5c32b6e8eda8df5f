using Holefall.Tests;

namespace Holefall.Engine.Tests;

/// <summary>The store's last good copy survives a damaged main file, and a failed write loses nothing.</summary>
public sealed class StoreRecoveryTests
{
    private static Runtime Start(string dir) => new(new RuntimeOptions { DataDirectory = dir });

    private static int Stored(string file, string key) =>
        KeyValueStore.TryRead(file, out var values, out var error) ? (int)values![key] : throw new Xunit.Sdk.XunitException($"{file}: {error}");

    [Fact]
    public void A_torn_main_file_never_replaces_the_good_backup()
    {
        var dir = TestPaths.NewScratchDir("store");
        var main = Path.Combine(dir, KeyValueStore.FileName);
        var backup = Path.Combine(dir, KeyValueStore.BackupName);
        using (var rt = Start(dir))
        {
            Store.SetInt("lvl_num", 4);
            rt.Store.WaitForWrites();
            Store.SetInt("lvl_num", 5);
            rt.Store.WaitForWrites(); // the backup holds 4, the main file 5
        }

        File.WriteAllText(main, "{\"lvl_num\": 5, \"GemA"); // torn by a kill mid-write
        using (var rt = Start(dir))
        {
            Assert.Equal(4, Store.GetInt("lvl_num"));
            Store.SetInt("lvl_num", 6);
            rt.Store.WaitForWrites();
        }

        // The save after the damage wrote a good main file and left the good backup alone.
        Assert.Equal(6, Stored(main, "lvl_num"));
        Assert.Equal(4, Stored(backup, "lvl_num"));

        // So a second fault to the main file still finds a good copy.
        File.WriteAllText(main, "");
        using (Start(dir)) Assert.Equal(4, Store.GetInt("lvl_num"));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_next_save_writes_everything()
    {
        var dir = TestPaths.NewScratchDir("store");
        var main = Path.Combine(dir, KeyValueStore.FileName);
        using (var rt = Start(dir))
        {
            Store.SetInt("lvl_num", 4);
            rt.Store.WaitForWrites();
        }

        // Folders where the new file would be written make the write fail.
        var blockers = new[] { main + ".tmp", main + ".tmp-" + Environment.ProcessId };
        foreach (var b in blockers) Directory.CreateDirectory(b);
        using (var rt = Start(dir))
        {
            Store.SetInt("lvl_num", 5);
            Store.SetInt("GemAmount", 30);
            rt.Store.WaitForWrites();
            Store.SetInt("bst_score", 7);
            rt.Store.WaitForWrites();

            Assert.Equal(4, Stored(main, "lvl_num")); // the old file is whole
            Assert.Single(rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Store: cannot write", StringComparison.Ordinal));

            foreach (var b in blockers) Directory.Delete(b);
            Store.SetInt("bst_score", 8);
            rt.Store.WaitForWrites();
        }

        using (Start(dir))
        {
            Assert.Equal((5, 30, 8), (Store.GetInt("lvl_num"), Store.GetInt("GemAmount"), Store.GetInt("bst_score")));
        }
    }
    [Fact]
    public void A_folder_named_as_the_store_is_an_error_at_start_and_the_last_good_copy_is_read()
    {
        var dir = TestPaths.NewScratchDir("store");
        using (var rt = Start(dir))
        {
            Store.SetInt("lvl_num", 4);
            rt.Store.WaitForWrites();
            Store.SetInt("lvl_num", 5);
            rt.Store.WaitForWrites(); // the backup holds 4
        }

        File.Delete(Path.Combine(dir, KeyValueStore.FileName));
        Directory.CreateDirectory(Path.Combine(dir, KeyValueStore.FileName));
        using (var rt = Start(dir))
        {
            // Before any save: a report written now counts it.
            var error = Assert.Single(rt.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("is a folder, not a file", error.Text);
            Assert.Equal(4, Store.GetInt("lvl_num"));
            Store.SetInt("lvl_num", 6);
            rt.Store.WaitForWrites();
            Assert.Equal(1, rt.Log.ErrorCount); // said once
            Assert.Equal(6, Store.GetInt("lvl_num"));
        }
    }
}
