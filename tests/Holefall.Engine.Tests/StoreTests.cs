/*
 * Exercises the static Store against real scratch directories. Starting a Runtime over a directory
 * loads its values and puts Store to work on it, so each test starts a runtime before it calls
 * Store. Values then reach disk by a changed frame, Save, WaitForWrites, Pause, Quit or disposal.
 * The tests check the result either by reading the files directly or by starting a second Runtime
 * over the same directory. Besides the main file, they plant or inspect its backup, a leftover
 * ".tmp" and the copies kept under DamagedPrefix.
 */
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

        // The first runtime is disposed by now, so the values seen here can only have come from
        // disk.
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
        rt.Disk.WaitIdle(); // the frame handed it to the writer; nothing else does
        // Reading the file past Store shows that the value has left memory. The runtime is still
        // alive here, so it was not disposal that wrote it.
        Assert.True(KeyValueStore.TryRead(Path.Combine(dir, KeyValueStore.FileName), out var v, out _));
        Assert.Equal(12, v!["GemAmount"]);
    }

    [Theory]
    [InlineData("")] // empty
    [InlineData("{\"lvl_num\": 3, \"GemA")] // torn by a kill mid-write
    [InlineData("\u0000\u0001garbage")] // garbage
    [InlineData("[1, 2, 3]")] // wrong shape
    [InlineData("{\"lvl_num\": 3} trailing")] // something appended
    public void Unreadable_main_file_falls_back_to_the_last_good_copy(string broken)
    {
        var dir = TestPaths.NewScratchDir("store");
        using (var rt = Start(dir))
        {
            Store.SetInt("lvl_num", 4);
            // No frame runs here, so this call also gets the pending change written. Waiting
            // between the two changes makes two separate writes; with a single one the backup
            // would not hold 4.
            rt.Store.WaitForWrites();
            Store.SetInt("lvl_num", 5);
            rt.Store.WaitForWrites(); // the backup now holds 4, the main file 5
        }

        // The damage is done only after the first runtime is disposed, so that none of its own
        // writes can replace it.
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), broken);
        using (var rt = Start(dir))
        {
            // 4 and not 5, because the newest value was only in the main file. It is not 3 either:
            // a damaged file is rejected as a whole, even where lvl_num can still be made out in
            // the text.
            Assert.Equal(4, Store.GetInt("lvl_num"));
            Assert.True(rt.Log.ContainsPart("unreadable"));
            // A usable backup keeps this to one error; with no readable copy at all there are two,
            // as a later test expects.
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
            // The leftover ".tmp" is passed over without an error. Its torn text would have given
            // 1 rather than 9.
            Assert.Equal(0, rt.Log.ErrorCount);
            // A second save checks that the leftover file does not block later writes either; the
            // last start below reads its result.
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
        // Assert.Single fails on no copy as well as on several, so the broken text must be kept
        // exactly once and unchanged.
        Assert.Equal("{{{", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, KeyValueStore.DamagedPrefix + "*"))));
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
        // Both frames carry a change and so both try to write, yet only one error is expected at
        // the end.
        rt.Frame();
        Store.SetInt("lvl_num", 3);
        rt.Frame();
        // Errors may come from the writer, so the count is taken only once it is idle.
        rt.Disk.WaitIdle();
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
        // No frame and no wait come between Pause and this read, so Pause must have finished the
        // write before it returned.
        Assert.True(KeyValueStore.TryRead(path, out var v, out _) && (int)v!["snd_mode"] == 1);
        Store.SetInt("snd_mode", 0);
        rt.Quit();
        // The value went from 1 to 0 so that the file left by Pause cannot satisfy the check on
        // Quit.
        Assert.True(KeyValueStore.TryRead(path, out v, out _) && (int)v!["snd_mode"] == 0);
    }

    /// <summary>
    /// Each row is well-formed JSON whose value cannot serve as an int or as text, with the words
    /// the log must use for it. 4294967296 is 2^32, above the int maximum of 2147483647; an escaped
    /// lone surrogate is legal JSON syntax but not a complete character.
    /// </summary>
    [Theory]
    [InlineData("1.5", "the number 1.5")]
    [InlineData("4294967296", "the number 4294967296")]
    [InlineData("true", "true")]
    [InlineData("null", "null")]
    [InlineData("{\"nested\": 1}", "an object")]
    [InlineData("[1]", "a list")]
    [InlineData("\"\\ud800\"", "lone surrogate")]
    public void A_file_with_one_bad_value_keeps_every_readable_key_and_is_kept_as_found(string bad, string described)
    {
        var dir = TestPaths.NewScratchDir("store");
        var path = Path.Combine(dir, KeyValueStore.FileName);
        // With two dollar signs only doubled braces interpolate, so the single ones stay JSON. The
        // bad value sits in the middle: a reader that stopped at it would lose UserId and the key
        // after it.
        var found = $$"""{"GemAmount": 40, "lvl_num": {{bad}}, "UserId": "abc", "chr_unlcok_2": 1}""";
        File.WriteAllText(path, found);

        using (var rt = Start(dir))
        {
            Assert.Equal((40, 0, "abc", 1), (Store.GetInt("GemAmount"), Store.GetInt("lvl_num"), Store.GetString("UserId"), Store.GetInt("chr_unlcok_2")));
            var error = Assert.Single(rt.Log.Lines, l => l.Level == LogLevel.Error).Text;
            Assert.Contains("\"lvl_num\"", error);
            Assert.Contains(described, error);
            // Neither a frame nor Save follows, so it is disposal that writes this change, and
            // with it a main file without the bad value.
            Store.SetInt("GemAmount", 41);
        }

        // The next start reads a clean file; the copy as found is still there, and a second fault keeps its own.
        Assert.True(KeyValueStore.TryRead(path, out var saved, out _));
        Assert.Equal(41, saved!["GemAmount"]);
        File.WriteAllText(path, found);
        // Starting and disposing is enough to set the faulty file aside; no value has to change.
        using (Start(dir)) { }
        var copies = Directory.GetFiles(dir, KeyValueStore.DamagedPrefix + "*");
        // The two damaged files are identical in content, so this also shows that the second copy
        // neither replaces the first nor is dropped as a duplicate.
        Assert.Equal(2, copies.Length);
        Assert.All(copies, c => Assert.Equal(found, File.ReadAllText(c)));
    }

    [Fact]
    public void Invalid_text_falls_back_to_the_last_good_copy_and_is_kept_as_found()
    {
        var dir = TestPaths.NewScratchDir("store");
        var path = Path.Combine(dir, KeyValueStore.FileName);
        using (var first = Start(dir))
        {
            Store.SetInt("lvl_num", 4);
            first.Store.WaitForWrites();
            Store.SetInt("lvl_num", 5);
        }

        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte (those run from
        // 0x80 to 0xBF). The JSON around it is well formed, so only the encoding is at fault.
        byte[] invalid = [.. "{\"lvl_num\": 6, \"UserId\": \""u8, 0xC3, 0x28, .. "\"}"u8];
        File.WriteAllBytes(path, invalid);
        using var rt = Start(dir);
        // Disposal wrote 5 and left 4 in the backup. The 6 is not used although it stands before
        // the bad bytes: invalid text rejects the whole file.
        Assert.Equal(4, Store.GetInt("lvl_num"));
        Assert.True(rt.Log.ContainsPart("not valid UTF-8"));
        // Compared as bytes, because decoding to text would replace the invalid ones and hide a
        // change.
        Assert.Equal(invalid, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, KeyValueStore.DamagedPrefix + "*"))));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted_and_a_number_written_as_text_reads_as_the_number()
    {
        var dir = TestPaths.NewScratchDir("store");
        // UTF8Encoding(true) makes WriteAllText put the byte order mark first. The spaces in " 7 "
        // check that padding around a number is tolerated.
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), "{\"GemAmount\": \"5000\", \"lvl_num\": \" 7 \", \"UserId\": \"u\"}", new System.Text.UTF8Encoding(true));
        using var rt = Start(dir);
        Assert.Equal((5000, 7, "u"), (Store.GetInt("GemAmount"), Store.GetInt("lvl_num"), Store.GetString("UserId")));
        Assert.Equal(0, rt.Log.ErrorCount);
    }

    [Fact]
    public void A_folder_where_the_backup_should_go_costs_the_backup_not_the_save()
    {
        var dir = TestPaths.NewScratchDir("store");
        // A directory that already bears the backup's name keeps a file from being put there.
        Directory.CreateDirectory(Path.Combine(dir, KeyValueStore.BackupName));
        using (var rt = Start(dir))
        {
            for (int i = 1; i <= 3; i++)
            {
                Store.SetInt("lvl_num", i);
                rt.Frame();
                // Waiting in each round gives three separate writes, so the single error below
                // means that repeats stay quiet.
                rt.Disk.WaitIdle();
            }

            Assert.Single(rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("last good copy"));
        }

        using (Start(dir)) Assert.Equal(3, Store.GetInt("lvl_num"));
    }

    [Fact]
    public void A_read_only_data_folder_is_read_and_never_written()
    {
        var dir = TestPaths.NewScratchDir("store");
        var path = Path.Combine(dir, KeyValueStore.FileName);
        File.WriteAllText(path, "{\"lvl_num\": 9, \"UserId\": \"kept\"}");
        using (var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, ReadOnlyData = true }))
        {
            Assert.Equal((9, "kept"), (Store.GetInt("lvl_num"), Store.GetString("UserId")));
            Store.SetInt("lvl_num", 10);
            // A frame with a change and a pause both write in the other tests; here neither may,
            // nor may the disposal that follows.
            rt.Frame();
            rt.Pause(true);
        }

        Assert.Equal("{\"lvl_num\": 9, \"UserId\": \"kept\"}", File.ReadAllText(path));
        // The listing also rules out a backup, a temporary file or a damaged copy beside the main
        // file.
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
    }
}
