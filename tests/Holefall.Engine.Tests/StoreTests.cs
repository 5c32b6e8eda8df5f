using Holefall.Tests;

namespace Holefall.Engine.Tests;

public sealed class StoreTests
{
    private static Runtime Start(string dir) => new(new RuntimeOptions { DataDirectory = dir });

    [Fact]
    public void Fresh_install_reads_zero_and_values_survive_a_new_runtime()
    {
        var dir = TestPaths.NewScratchDir("store");
        using (var rt = Start(dir))
        {
            Assert.Equal(0, Store.GetInt("lvl_num"));
            Assert.False(Store.HasKey("UserId"));
            Store.SetInt("lvl_num", 7);
            Store.SetString("UserId", "abc");
            rt.Frame(); // a frame in which values changed writes them
        }

        using (Start(dir))
        {
            Assert.Equal(7, Store.GetInt("lvl_num"));
            Assert.Equal("abc", Store.GetString("UserId"));
            Assert.True(Store.HasKey("UserId"));
        }
    }

    [Fact]
    public void A_change_is_on_disk_at_the_end_of_its_frame()
    {
        var dir = TestPaths.NewScratchDir("store");
        using var rt = Start(dir);
        Store.SetInt("GemAmount", 12);
        rt.Frame();
        Assert.True(KeyValueStore.TryRead(Path.Combine(dir, KeyValueStore.FileName), out var v, out _));
        Assert.Equal(12, v!["GemAmount"]);
    }

    [Theory]
    [InlineData("")] // empty
    [InlineData("{\"lvl_num\": 3, \"GemA")] // torn by a kill mid-write
    [InlineData("\u0000\u0001garbage")] // garbage
    [InlineData("[1, 2, 3]")] // wrong shape
    [InlineData("{\"lvl_num\": {\"nested\": true}}")] // wrong value type
    [InlineData("{\"lvl_num\": 1e20}")] // not a 32-bit integer
    public void Unreadable_main_file_falls_back_to_the_last_good_copy(string broken)
    {
        var dir = TestPaths.NewScratchDir("store");
        using (var rt = Start(dir))
        {
            Store.SetInt("lvl_num", 4);
            Store.Save();
            Store.SetInt("lvl_num", 5);
            Store.Save(); // the backup now holds 4, the main file 5
        }

        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), broken);
        using (var rt = Start(dir))
        {
            Assert.Equal(4, Store.GetInt("lvl_num"));
            Assert.True(rt.Log.ContainsPart("unreadable"));
            Assert.Equal(1, rt.Log.ErrorCount);
        }
    }

    [Fact]
    public void A_kill_before_the_rename_keeps_the_last_good_state()
    {
        var dir = TestPaths.NewScratchDir("store");
        using (Start(dir))
        {
            Store.SetInt("bst_score", 9);
            Store.Save();
        }

        // What a kill mid-write leaves: a half-written new file beside the intact old one.
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName + ".tmp"), "{\"bst_score\": 1");
        using (var rt = Start(dir))
        {
            Assert.Equal(9, Store.GetInt("bst_score"));
            Assert.Equal(0, rt.Log.ErrorCount);
            Store.SetInt("bst_score", 10);
            Store.Save();
        }

        using (Start(dir)) Assert.Equal(10, Store.GetInt("bst_score"));
    }

    [Fact]
    public void No_readable_copy_starts_from_defaults_and_keeps_the_broken_file()
    {
        var dir = TestPaths.NewScratchDir("store");
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), "{{{");
        using var rt = Start(dir);
        Assert.Equal(0, Store.GetInt("lvl_num"));
        Assert.True(File.Exists(Path.Combine(dir, KeyValueStore.FileName + ".broken")));
        Assert.Equal(2, rt.Log.ErrorCount);
    }

    [Fact]
    public void An_unwritable_directory_logs_once_and_keeps_values_in_memory()
    {
        var dir = TestPaths.NewScratchDir("store");
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        // A data directory below a regular file can never be created.
        using var rt = Start(Path.Combine(blocker, "data"));
        Store.SetInt("lvl_num", 2);
        rt.Frame();
        Store.SetInt("lvl_num", 3);
        rt.Frame();
        Assert.Equal(3, Store.GetInt("lvl_num"));
        Assert.Equal(1, rt.Log.ErrorCount);
    }

    [Fact]
    public void Pause_and_quit_write_the_store()
    {
        var dir = TestPaths.NewScratchDir("store");
        var path = Path.Combine(dir, KeyValueStore.FileName);
        using var rt = Start(dir);
        Store.SetInt("snd_mode", 1);
        rt.Pause(true);
        Assert.True(KeyValueStore.TryRead(path, out var v, out _) && (int)v!["snd_mode"] == 1);
        Store.SetInt("snd_mode", 0);
        rt.Quit();
        Assert.True(KeyValueStore.TryRead(path, out v, out _) && (int)v!["snd_mode"] == 0);
    }
}
