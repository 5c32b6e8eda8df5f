/*
 * Drives the key-value store against real files in a fresh scratch folder per test. A test
 * typically writes or blocks files first, starts a runtime on the folder, reads or sets values
 * through the static Store, then checks the log and what lies on disk. Store has no handle of its
 * own and answers for the runtime just started, so a test disposes one runtime before it starts
 * the next on the same folder. Saving runs apart from the Set calls: WaitForWrites, or Frame
 * followed by Disk.WaitIdle, has to come before a check of the files.
 */
using Holefall.Tests;

namespace Holefall.Engine.Tests;

/// <summary>The store file as people and faults leave it: hand-edited, damaged again and again, blocked, unwritable for a while.</summary>
public sealed class StoreFileTests
{
    /// <summary>
    /// Starting a runtime loads the folder's store and points the static Store at it, which is why
    /// some tests drop the returned value and still read through Store.
    /// </summary>
    private static Runtime Start(string dir) => new(new RuntimeOptions { DataDirectory = dir });

    private static string MainFile(string dir) => Path.Combine(dir, KeyValueStore.FileName);

    /// <summary>
    /// Reads the file itself with the store's own parser, past the values a runtime holds in
    /// memory. An unreadable file throws with the parser's reason, so the test fails on the cause
    /// and not on a missing key. Numbers come back boxed as int and texts as string.
    /// </summary>
    private static Dictionary<string, object> Stored(string dir) =>
        KeyValueStore.TryRead(MainFile(dir), out var values, out var error) ? values! : throw new Xunit.Sdk.XunitException(error);

    /// <summary>
    /// The cases hold the same three values, so one expected tuple serves them. Comments and
    /// trailing commas are outside strict JSON, and the reader must accept them without loss.
    /// </summary>
    [Theory]
    [InlineData("comments", "{\n  // the level I got to\n  \"lvl_num\": 12, /* gems */ \"GemAmount\": 300,\n  \"UserId\": \"me\"\n}")]
    [InlineData("a trailing comma", "{\"lvl_num\": 12, \"GemAmount\": 300, \"UserId\": \"me\",}")]
    [InlineData("white space after the brace", "{\"lvl_num\": 12, \"GemAmount\": 300, \"UserId\": \"me\"}\r\n\t \n")]
    [InlineData("all of them", "// saved by hand\n{\"lvl_num\": 12, // level\n\"GemAmount\": 300, \"UserId\": \"me\", }\n\n")]
    public void A_hand_edited_store_reads_whole(string because, string text)
    {
        var dir = TestPaths.NewScratchDir("store");
        File.WriteAllText(MainFile(dir), text);
        using var rt = Start(dir);
        Assert.True((12, 300, "me") == (Store.GetInt("lvl_num"), Store.GetInt("GemAmount"), Store.GetString("UserId")), because);
        Assert.True(rt.Log.ErrorCount == 0, $"{because}: {string.Join(" | ", rt.Log.Lines.Select(l => l.Text))}");
        // A kept copy would mean the reader took the hand edits for damage.
        Assert.Empty(Directory.GetFiles(dir, KeyValueStore.DamagedPrefix + "*"));
    }

    /// <summary>
    /// Each text opens with a complete object holding 12. Reading 0 shows that the store does not
    /// settle for the part before the stray text: the whole file is given up.
    /// </summary>
    [Theory]
    [InlineData("{\"lvl_num\": 12}\n}")]
    [InlineData("{\"lvl_num\": 12} x")]
    [InlineData("{\"lvl_num\": 12}{\"lvl_num\": 13}")]
    public void Text_after_the_closing_brace_makes_the_file_unreadable(string text)
    {
        var dir = TestPaths.NewScratchDir("store");
        File.WriteAllText(MainFile(dir), text);
        using var rt = Start(dir);
        Assert.Equal(0, Store.GetInt("lvl_num"));
        Assert.True(rt.Log.ContainsPart("text follows the closing brace"));
        // The copy must match the file as found, so that a person can still recover the 12 by
        // hand.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, KeyValueStore.DamagedPrefix + "*"))));
    }

    /// <summary>
    /// Six different damaged files leave the contents numbered 2 to 6: the sixth copy pushes out
    /// the oldest, number 1.
    /// </summary>
    [Fact]
    public void Six_starts_with_a_damaged_store_keep_the_newest_five_copies()
    {
        var dir = TestPaths.NewScratchDir("store");
        for (int start = 1; start <= 6; start++)
        {
            // Each start finds the file damaged anew (a value of the wrong type), with its own content.
            File.WriteAllText(MainFile(dir), $"{{\"lvl_num\": {start}, \"GemAmount\": true}}");
            // The wrong type of GemAmount costs that key alone, so lvl_num still reads. Disposing
            // at once frees the folder for the next round.
            using (Start(dir)) Assert.Equal(start, Store.GetInt("lvl_num"));
        }

        // Sorted by content, so the test does not depend on how copies are named. The texts differ
        // in one digit, which makes ordinal order the order of the starts; from ten starts on it
        // would not.
        var kept = Directory.GetFiles(dir, KeyValueStore.DamagedPrefix + "*")
            .Select(f => File.ReadAllText(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Enumerable.Range(2, 5).Select(n => $"{{\"lvl_num\": {n}, \"GemAmount\": true}}"), kept);
    }

    [Fact]
    public void A_folder_where_the_new_file_goes_is_stepped_round_and_left_alone()
    {
        var dir = TestPaths.NewScratchDir("store");
        // The store writes a new file under this name first. A folder here makes that impossible,
        // and the save has to go through another name.
        var blocker = MainFile(dir) + ".tmp";
        Directory.CreateDirectory(blocker);
        File.WriteAllText(Path.Combine(blocker, "inside"), "not ours");
        using (var rt = Start(dir))
        {
            Store.SetInt("lvl_num", 3);
            rt.Store.WaitForWrites();
            Assert.Equal(0, rt.Log.ErrorCount);
        }

        Assert.Equal(3, Stored(dir)["lvl_num"]);
        Assert.Equal("not ours", File.ReadAllText(Path.Combine(blocker, "inside")));
        // GetFiles leaves folders out, so the blocker is not counted. A single name shows that no
        // temporary file is left behind, and that a first save, with nothing to replace, makes no
        // backup.
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_names_its_own_cause_and_replaces_nothing()
    {
        // Two saves are needed to set the scene: the first has no older file to keep, and only the
        // second turns the file holding 4 into the backup.
        var dir = TestPaths.NewScratchDir("store");
        using (var rt = Start(dir))
        {
            Store.SetInt("lvl_num", 4);
            rt.Store.WaitForWrites();
            Store.SetInt("lvl_num", 5);
            rt.Store.WaitForWrites(); // main 5, last good copy 4
        }

        // The plain temporary name and the one ending in the process id are both blocked. With one
        // of them free the save would succeed, as the test above shows.
        var blockers = new[] { MainFile(dir) + ".tmp", MainFile(dir) + ".tmp-" + Environment.ProcessId };
        foreach (var b in blockers) Directory.CreateDirectory(b);
        // Provokes the same fault directly to learn its message, since the wording depends on the
        // platform. It uses the second name, so the log has to give the cause met there.
        string cause = Assert.ThrowsAny<Exception>(() => new FileStream(blockers[1], FileMode.Create, FileAccess.Write)).Message;
        using (var rt = Start(dir))
        {
            Store.SetInt("lvl_num", 6);
            rt.Store.WaitForWrites();
            var line = Assert.Single(rt.Log.Lines, l => l.Level == LogLevel.Error).Text;
            Assert.Contains(cause, line);
        }

        // Main 5 and backup 4 are as before. Had the backup been renewed before the new file was
        // complete, it would hold 5 here and the 4 would be lost.
        Assert.Equal(5, Stored(dir)["lvl_num"]);
        Assert.True(KeyValueStore.TryRead(Path.Combine(dir, KeyValueStore.BackupName), out var backup, out _));
        Assert.Equal(4, backup!["lvl_num"]);
        Assert.All(blockers, b => Assert.True(Directory.Exists(b)));
    }

    /// <summary>
    /// The pause is changed while the runtime runs: first too long to pass, then 1 ms. With the
    /// machine up for an hour, 3,600,000 ms, the long pause is 1,800,000 ms, so a failure time left
    /// at zero would already count as past it and the early retry would show.
    /// </summary>
    [Fact]
    public void Values_that_failed_to_be_written_are_written_again_after_the_pause_without_a_new_change()
    {
        var dir = TestPaths.NewScratchDir("store");
        var blockers = new[] { MainFile(dir) + ".tmp", MainFile(dir) + ".tmp-" + Environment.ProcessId };
        foreach (var b in blockers) Directory.CreateDirectory(b);
        using var rt = Start(dir);
        // Longer than the test, shorter than the machine has been up: a failure never timed would look as old as the boot.
        rt.Store.RetryAfterFailure = TimeSpan.FromMilliseconds(Math.Max(60_000, Environment.TickCount64 / 2));
        Store.SetInt("lvl_num", 7);
        // Frame is used here and not WaitForWrites, which saves without one: the retry under test
        // has to come from the frames alone. WaitIdle lets the attempt finish before the file is
        // looked for.
        rt.Frame();
        rt.Disk.WaitIdle();
        Assert.False(File.Exists(MainFile(dir)));

        // The disk is fine again, but the pause after a failure has not passed: frames do not hammer it.
        foreach (var b in blockers) Directory.Delete(b);
        // Each round waits for the disk, so a write begun by a frame would be seen below.
        for (int i = 0; i < 3; i++)
        {
            rt.Frame();
            rt.Disk.WaitIdle();
        }

        Assert.False(File.Exists(MainFile(dir)));

        // Once it has, the next frame writes what is in memory, though nothing changed since.
        rt.Store.RetryAfterFailure = TimeSpan.FromMilliseconds(1);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // The sleep lets the 1 ms pause run out between frames. The deadline stops a store that
        // never retries from hanging the run; Stored then throws because the file is missing.
        while (!File.Exists(MainFile(dir)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            rt.Frame();
            rt.Disk.WaitIdle();
        }

        Assert.Equal(7, Stored(dir)["lvl_num"]);
        // The one line is from the first failure; neither the waiting frames nor the late success
        // adds another.
        Assert.Single(rt.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_lone_surrogate_is_stored_as_the_replacement_character_and_a_pair_is_kept()
    {
        // A table in the test itself: a test runner cannot pass lone surrogates to a theory intact.
        (string Given, string Stored)[] cases =
        [
            ("a\uD800b", "a\uFFFDb"), // a lone high surrogate
            ("a\uDC00b", "a\uFFFDb"), // a lone low surrogate
            ("end\uD83D", "end\uFFFD"), // cut at the end of the text
            ("\uDE00\uD83D", "\uFFFD\uFFFD"), // a pair in the wrong order
            ("smile \uD83D\uDE00!", "smile \uD83D\uDE00!"), // a pair stays
            ("\uD83D\uDE00\uD800\uD83D\uDE00", "\uD83D\uDE00\uFFFD\uD83D\uDE00"),
        ];
        var dir = TestPaths.NewScratchDir("store");
        using (var rt = Start(dir))
        {
            for (int i = 0; i < cases.Length; i++)
            {
                Store.SetString("text" + i, cases[i].Given);
                // The text is already repaired when read back in the same run, so the game sees
                // the same value before and after a restart.
                Assert.Equal(cases[i].Stored, Store.GetString("text" + i));
            }

            rt.Store.WaitForWrites();
            Assert.Equal(0, rt.Log.ErrorCount);
        }

        // Taken before the second start, so it shows what the first run wrote.
        var stored = Stored(dir);
        using (Start(dir))
        {
            for (int i = 0; i < cases.Length; i++)
            {
                Assert.Equal(cases[i].Stored, stored["text" + i]);
                Assert.Equal(cases[i].Stored, Store.GetString("text" + i));
            }
        }
    }

    /// <summary>
    /// A bad surrogate in a key or in a value drops that entry and leaves lvl_num, hence one value
    /// in place of two. Unlike SetString, loading does not put in the replacement character.
    /// </summary>
    [Theory]
    [InlineData("{\"UserId\": \"\\ud83d\\ude00\", \"lvl_num\": 2}", true)]
    [InlineData("{\"UserId\": \"\\ude00\\ud83d\", \"lvl_num\": 2}", false)]
    [InlineData("{\"\\ud83d\\ude00\": \"x\", \"lvl_num\": 2}", true)]
    [InlineData("{\"\\ud800key\": \"x\", \"lvl_num\": 2}", false)] // a damaged key costs that key alone
    public void Escaped_surrogates_in_the_file_read_when_paired(string text, bool good)
    {
        var dir = TestPaths.NewScratchDir("store");
        File.WriteAllText(MainFile(dir), text);
        using var rt = Start(dir);
        Assert.Equal(2, Store.GetInt("lvl_num"));
        Assert.Equal(good ? 0 : 1, rt.Log.ErrorCount);
        Assert.Equal(good ? 2 : 1, rt.Store.Values.Count);
        // Picks out the case with the damaged key by ruling out the one with the damaged value,
        // which is logged in other words.
        if (!good && !text.Contains("\\ude00\\ud83d", StringComparison.Ordinal))
            Assert.True(rt.Log.Contains("Store: a key holds text that is not well-formed; it reads as its default."));
        Assert.Equal(good, !Directory.GetFiles(dir, KeyValueStore.DamagedPrefix + "*").Any());
    }

    /// <summary>
    /// A long number is quoted up to 24 characters: the one with 24 digits appears whole, the one
    /// with 25 loses its last digit to an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("1.5", "\"lvl_num\" holds the number 1.5, not a 32-bit whole number or text")]
    [InlineData("123456789012345678901234", "\"lvl_num\" holds the number 123456789012345678901234, not a 32-bit whole number or text")]
    [InlineData("1234567890123456789012345", "\"lvl_num\" holds the number 123456789012345678901234\u2026, not a 32-bit whole number or text")]
    [InlineData("false", "\"lvl_num\" holds false, not a 32-bit whole number or text")]
    [InlineData("\"\\udc00\"", "\"lvl_num\" holds text with a lone surrogate")]
    public void A_bad_value_is_named_in_the_log_as_it_was_found(string json, string reason)
    {
        var dir = TestPaths.NewScratchDir("store");
        File.WriteAllText(MainFile(dir), $"{{\"lvl_num\": {json}, \"GemAmount\": 3}}");
        using var rt = Start(dir);
        // Comparing the whole list also proves that the good GemAmount beside it causes no error.
        Assert.Equal([$"Store: {reason}; it reads as its default."], rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.Equal(3, Store.GetInt("GemAmount"));
    }

    /// <summary>
    /// Only the main file exists, so the store reports twice: why that file cannot be read, then
    /// that the backup it turned to is missing.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("[1, 2]", "expected an object, found Array")]
    [InlineData("\"text\"", "expected an object, found String")]
    public void An_unreadable_file_says_why(string text, string reason)
    {
        var dir = TestPaths.NewScratchDir("store");
        File.WriteAllText(MainFile(dir), text);
        using var rt = Start(dir);
        Assert.Equal(
            [
                $"Store: {MainFile(dir)} is unreadable ({reason}); using the last good copy.",
                "Store: no readable copy (missing); starting from defaults. The unreadable file is kept beside it.",
            ],
            rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        var kept = Assert.Single(Directory.GetFiles(dir, KeyValueStore.DamagedPrefix + "*"));
        Assert.True(rt.Log.Contains("Store: the file as found is kept as " + Path.GetFileName(kept)));
    }

    /// <summary>
    /// The torn text still shows a 9, but nothing is salvaged from it: lvl_num comes from the
    /// backup as 8. There the null costs only GemAmount, which reads as 0.
    /// </summary>
    [Fact]
    public void A_torn_file_with_a_last_good_copy_that_has_a_bad_value_keeps_the_rest_of_the_copy()
    {
        var dir = TestPaths.NewScratchDir("store");
        File.WriteAllText(MainFile(dir), "{\"lvl_num\": 9, \"Gem");
        File.WriteAllText(Path.Combine(dir, KeyValueStore.BackupName), "{\"lvl_num\": 8, \"GemAmount\": null}");
        using var rt = Start(dir);
        Assert.Equal((8, 0), (Store.GetInt("lvl_num"), Store.GetInt("GemAmount")));
        Assert.True(rt.Log.Contains("Store: in the last good copy, \"GemAmount\" holds null, not a 32-bit whole number or text; it reads as its default."));
    }

    [Fact]
    public void Each_write_keeps_the_file_it_replaces_as_the_last_good_copy_across_starts()
    {
        var dir = TestPaths.NewScratchDir("store");
        var backup = Path.Combine(dir, KeyValueStore.BackupName);
        // The runtime is disposed at the end of each round. Round 1 finds no file and so has no
        // backup to check; round 2 finds 1 and keeps it, round 3 finds 2 and keeps that.
        for (int value = 1; value <= 3; value++)
        {
            using var rt = Start(dir);
            Store.SetInt("lvl_num", value);
            rt.Store.WaitForWrites();
            Assert.Equal(0, rt.Log.ErrorCount);
            if (value > 1)
            {
                // The file found at start, written by the run before, is the copy kept by the first write.
                Assert.True(KeyValueStore.TryRead(backup, out var kept, out _));
                Assert.Equal(value - 1, kept!["lvl_num"]);
            }
        }
    }

    [Fact]
    public void A_change_of_text_alone_is_written_and_setting_the_same_values_again_writes_nothing()
    {
        var dir = TestPaths.NewScratchDir("store");
        using var rt = Start(dir);
        Store.SetInt("lvl_num", 2);
        Store.SetString("UserId", "a");
        rt.Frame();
        rt.Disk.WaitIdle();
        // Only the text differs from what was last written, so a check for changes that looked at
        // numbers alone would miss it.
        Store.SetString("UserId", "b");
        rt.Frame();
        rt.Disk.WaitIdle();
        Assert.Equal("b", Stored(dir)["UserId"]);

        // With the file gone, any write would bring it back, which makes a needless one visible.
        File.Delete(MainFile(dir));
        Store.SetInt("lvl_num", 2);
        Store.SetString("UserId", "b");
        rt.Frame();
        rt.Disk.WaitIdle();
        Assert.False(File.Exists(MainFile(dir)));
    }

    [Fact]
    public void A_data_folder_removed_while_the_game_runs_is_made_again_by_the_next_write()
    {
        var dir = TestPaths.NewScratchDir("store");
        using var rt = Start(dir);
        Store.SetInt("lvl_num", 1);
        rt.Store.WaitForWrites();
        // This takes the old main file too, so the next save must make the folder and manage with
        // nothing to keep as a backup.
        Directory.Delete(dir, recursive: true);
        Store.SetInt("lvl_num", 2);
        rt.Store.WaitForWrites();
        Assert.Equal(0, rt.Log.ErrorCount);
        Assert.Equal(2, Stored(dir)["lvl_num"]);
    }

    /// <summary>
    /// The rounds set 10 (fails), 11 (written), 20 (fails), 21 (written). The good write between
    /// the failures makes the second one news again, so two errors are expected.
    /// </summary>
    [Fact]
    public void A_failure_after_the_disk_came_back_is_reported_again()
    {
        var dir = TestPaths.NewScratchDir("store");
        var blockers = new[] { MainFile(dir) + ".tmp", MainFile(dir) + ".tmp-" + Environment.ProcessId };
        using var rt = Start(dir);
        for (int round = 1; round <= 2; round++)
        {
            foreach (var b in blockers) Directory.CreateDirectory(b);
            Store.SetInt("lvl_num", round * 10);
            rt.Store.WaitForWrites();
            foreach (var b in blockers) Directory.Delete(b);
            Store.SetInt("lvl_num", round * 10 + 1);
            rt.Store.WaitForWrites();
            Assert.Equal(round * 10 + 1, Stored(dir)["lvl_num"]);
        }

        Assert.Equal(2, rt.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Store: cannot write", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The list in GemAmount is damage that would leave a kept copy in a writable folder. The files
    /// are listed after disposal, so a write made while closing would show as well.
    /// </summary>
    [Fact]
    public void A_damaged_file_in_a_read_only_data_folder_is_read_but_no_copy_is_kept()
    {
        var dir = TestPaths.NewScratchDir("store");
        File.WriteAllText(MainFile(dir), "{\"lvl_num\": 4, \"GemAmount\": []}");
        using (var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, ReadOnlyData = true }))
        {
            Assert.Equal(4, Store.GetInt("lvl_num"));
        }

        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The exception has to come from the Set call itself, where the caller can be found, and not
    /// from a later save.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Null_keys_and_values_are_refused(bool text)
    {
        using var rt = new Runtime(new RuntimeOptions());
        if (text)
        {
            Assert.Throws<ArgumentNullException>(() => Store.SetString(null!, "x"));
            Assert.Throws<ArgumentNullException>(() => Store.SetString("k", null!));
        }
        else
        {
            Assert.Throws<ArgumentNullException>(() => Store.SetInt(null!, 1));
        }
    }
}
