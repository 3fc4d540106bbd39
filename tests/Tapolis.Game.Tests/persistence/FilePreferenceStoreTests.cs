/*
 * Checks the preference store against real files: most tests set values, flush, then open a second
 * store on the same folder, which can know only what reached the disk. Set calls change memory and
 * mark the store dirty, and Flush carries the changes to prefs.json. Around that path the tests
 * pin down the JSON layout, exact round trips, key order, typed reads and tolerance for
 * hand-edited files. The rest cover failed writes and the clearing of leftover temporary files.
 */
using System.Text;
using Tapolis.Game.Persistence;

namespace Tapolis.Game.Tests.Persistence;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Typed_values_come_back_after_a_restart_in_the_order_first_written()
    {
        var store = _dir.Open();
        Assert.Equal(StoreOpening.Fresh, store.Opening);
        store.SetString("coins", "1.00352E+16");
        store.SetInt("xyz", 2);
        store.SetFloat("musicVolume", 0.25f);
        store.SetString("upgrade6.id", "Hospital\nCost: 5.00e5\nLevel: 1\nPower:20000/sec+ click");
        store.SetString("Last_Login", "23.12.2026 10:15:00");
        // Mixes characters JSON must escape (quote, backslash, tab, a control character) with
        // non-ASCII ones, so a slip in either writing or reading shows up.
        store.SetString("quote", "say \"hi\" \\ tab\t ∞ é \u0001");
        store.SetInt("xyz", -7); // a rewrite keeps the key's first place
        Assert.True(store.Flush());

        var again = _dir.Open();
        Assert.Equal(StoreOpening.Loaded, again.Opening);
        // Keys keep the place of their first write: xyz was set again last of all but stays
        // second.
        Assert.Equal(["coins", "xyz", "musicVolume", "upgrade6.id", "Last_Login", "quote"], again.Keys);
        Assert.Equal("1.00352E+16", again.GetString("coins"));
        Assert.Equal(-7, again.GetInt("xyz", 0));
        Assert.Equal(0.25f, again.GetFloat("musicVolume", 1f));
        Assert.Equal("Hospital\nCost: 5.00e5\nLevel: 1\nPower:20000/sec+ click", again.GetString("upgrade6.id"));
        Assert.Equal("say \"hi\" \\ tab\t ∞ é \u0001", again.GetString("quote"));
        Assert.Empty(_dir.AsideFiles());
    }

    [Fact]
    public void The_file_is_the_documented_readable_json()
    {
        var store = _dir.Open();
        store.SetString("coins", "0");
        store.SetInt("xyz", 2);
        store.SetFloat("musicVolume", 0.25f);
        store.Flush();

        // The blank line before the closing quotes makes the expected text end in a newline. A raw
        // literal takes its line endings from this source file, so they must match what the store
        // writes.
        Assert.Equal("""
            {
              "coins": {"string":"0"},
              "xyz": {"int":2},
              "musicVolume": {"float":0.25}
            }

            """, File.ReadAllText(_dir.Prefs));
    }

    /// <summary>
    /// The rows sit at the edges of float: the smallest and largest values, negative zero and the
    /// three that are not finite numbers. 16777217 is 2^24 + 1, which float cannot hold, so the
    /// literal is already 16777216.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(16777217f)]
    [InlineData(0.30000001f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_round_trip_to_the_same_bits_in_any_culture(float value)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting or parsing by the current culture would
        // turn 0.1 into "0,1" and break the JSON number or the reading of it.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var store = _dir.Open();
            store.SetFloat("v", value);
            Assert.True(store.Flush());
            // The default 123 is none of the inputs, so a value that was lost or could not be read
            // cannot pass for a good one.
            var back = _dir.Open().GetFloat("v", 123f);
            // Bits are compared because -0 and 0 count as equal floats; a lost sign would slip
            // through an ordinary comparison.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
        }
        finally
        {
            // The culture belongs to the thread, which the test runner may reuse, so it is put
            // back even when an assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_key_read_with_another_type_than_it_holds_yields_the_default_after_a_reload_too()
    {
        var store = _dir.Open();
        store.SetString("coins", "5");
        store.SetInt("xyz", 2);
        store.SetFloat("musicVolume", 0.5f);
        store.Flush();

        var again = _dir.Open();
        // The text "5" is not parsed into a number; the stored type has to match the getter.
        Assert.Equal(0, again.GetInt("coins", 0));
        Assert.Equal(9f, again.GetFloat("coins", 9f));
        Assert.Equal("d", again.GetString("xyz", "d"));
        // Numbers are not converted either: the stored int 2 read as a float gives the default 1,
        // not 2.
        Assert.Equal(1f, again.GetFloat("xyz", 1f));
        Assert.Equal(3, again.GetInt("musicVolume", 3));
        Assert.Equal("", again.GetString("musicVolume"));
        // HasKey looks at the key alone, so it can be true while a typed read still returns the
        // default.
        Assert.True(again.HasKey("xyz"));
    }

    [Fact]
    public void Keys_the_game_does_not_know_are_kept_and_written_back()
    {
        // The comment and the comma after the last entry are not standard JSON, yet the file must
        // open as Loaded and not be treated as damaged.
        File.WriteAllText(_dir.Prefs, """
            {
              // a note a player left
              "coins": {"string": "12"},
              "fromANewerVersion": {"string": "keep me"},
              "someCounter": {"int": 41},
            }
            """);
        var store = _dir.Open();
        Assert.Equal(StoreOpening.Loaded, store.Opening);
        store.SetString("coins", "13");
        store.Flush();

        var again = _dir.Open();
        // Setting coins again keeps its place, and the two unknown keys follow in the order of the
        // file.
        Assert.Equal(["coins", "fromANewerVersion", "someCounter"], again.Keys);
        Assert.Equal("keep me", again.GetString("fromANewerVersion"));
        Assert.Equal(41, again.GetInt("someCounter", 0));
        Assert.Equal("13", again.GetString("coins"));
    }

    [Fact]
    public void A_text_with_a_lone_surrogate_does_not_stop_the_save()
    {
        var store = _dir.Open();
        // An ordinary key beside the broken text shows that one bad value does not cost the rest
        // of the save.
        store.SetString("coins", "7");
        store.SetString("broken", "a\uD800b");
        Assert.True(store.Flush());
        var again = _dir.Open();
        Assert.Equal("7", again.GetString("coins"));
        Assert.Equal("a\uFFFDb", again.GetString("broken")); // UTF-8 cannot hold half a pair; it becomes the replacement mark
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        var store = _dir.Open();
        // True means that nothing is left unsaved, not that a file was written: a clean store
        // returns it without touching the disk.
        Assert.True(store.Flush());
        Assert.False(File.Exists(_dir.Prefs)); // nothing written yet, nothing to save

        store.SetString("coins", "1");
        Assert.True(store.IsDirty);
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);

        var stamp = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // A date far in the past makes any rewrite visible, however coarse the file system's time
        // stamps are.
        File.SetLastWriteTimeUtc(_dir.Prefs, stamp);
        var before = File.ReadAllBytes(_dir.Prefs);

        store.Flush();
        store.SetString("coins", "1"); // the same value again changes nothing on disk
        store.Flush();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_dir.Prefs));
        Assert.Equal(before, File.ReadAllBytes(_dir.Prefs));

        store.SetString("coins", "2");
        store.Flush();
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(_dir.Prefs));
        Assert.Equal("2", _dir.Open().GetString("coins"));
    }

    [Fact]
    public void A_full_save_of_ninety_keys_waits_for_the_flush_and_lands_in_one_write()
    {
        var store = _dir.Open();
        store.SetString("coins", "0");
        store.Flush();
        var before = File.ReadAllBytes(_dir.Prefs);
        // Counted before the save, so that a temporary file left beside prefs.json would raise the
        // number.
        var files = Directory.GetFiles(_dir.Path).Length;

        for (var i = 0; i < 90; i++) store.SetString("k" + i, "v" + i);
        Assert.Equal(before, File.ReadAllBytes(_dir.Prefs)); // the writes are in memory only

        Assert.True(store.Flush());
        Assert.Equal(files, Directory.GetFiles(_dir.Path).Length); // no leftovers beside the file
        // The 90 new keys plus coins make 91.
        Assert.Equal(91, _dir.Open().Keys.Count);
    }

    [Fact]
    public void A_failing_write_is_logged_not_thrown_and_retried_at_the_next_flush()
    {
        var store = _dir.Open();
        store.SetString("coins", "1");
        store.Flush();

        // Works as root too: a folder where the file should be cannot be replaced by a rename.
        File.Delete(_dir.Prefs);
        // The path has to be free first, since a directory cannot be created where a file exists.
        Directory.CreateDirectory(_dir.Prefs);
        store.SetString("coins", "2");
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        // The store stays dirty after a failure, and that is what makes the next flush try again.
        Assert.True(store.IsDirty);
        Assert.Equal("2", store.GetString("coins")); // memory stays authoritative
        // Two flushes failed but one line is expected: a run of failures is reported once, not at
        // each attempt.
        Assert.Single(_dir.Log.Lines, l => l.StartsWith("The game cannot be saved", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp-*"));

        // With the obstacle gone, the next flush must write the pending 2 without another Set
        // call.
        Directory.Delete(_dir.Prefs);
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        Assert.True(_dir.Logged("saved again"));
        Assert.Equal("2", _dir.Open().GetString("coins"));
    }

    [Fact]
    public void A_missing_data_folder_is_created()
    {
        // Neither a nor b exists yet, so the store has to create both levels.
        var nested = Path.Combine(_dir.Path, "a", "b");
        var store = new FilePreferenceStore(nested, _dir.Log, _dir.Clock);
        store.SetInt("xyz", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, new FilePreferenceStore(nested, _dir.Log, _dir.Clock).GetInt("xyz", 0));
    }

    [Fact]
    public void Temporary_files_left_by_a_crash_are_removed_at_the_next_start()
    {
        var store = _dir.Open();
        store.SetString("coins", "3");
        store.Flush();
        // The text stops in the middle of an entry, like a write cut short, and must not be taken
        // for a save or disturb the good file beside it.
        File.WriteAllText(_dir.Prefs + ".tmp-deadbeef", "{\"coins\": {\"str");
        Directory.CreateDirectory(_dir.Backups);
        File.WriteAllText(Path.Combine(_dir.Backups, "m01.json.tmp-0123"), "");

        var again = _dir.Open();
        Assert.Equal("3", again.GetString("coins"));
        // The search goes into subfolders, so it covers the leftover in the backup folder as well.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp-*", SearchOption.AllDirectories));
        // Leftovers are deleted outright; moving aside is for a damaged save.
        Assert.Empty(_dir.AsideFiles());
    }

    [Fact]
    public void A_byte_order_mark_at_the_start_of_a_hand_edited_file_is_accepted()
    {
        // The preamble is the three bytes EF BB BF. They are not part of the JSON, so the store
        // has to skip them before parsing or the file would not open as Loaded.
        File.WriteAllBytes(_dir.Prefs, [.. Encoding.UTF8.GetPreamble(), .. "{\"coins\": {\"string\": \"9\"}}"u8.ToArray()]);
        var store = _dir.Open();
        Assert.Equal(StoreOpening.Loaded, store.Opening);
        Assert.Equal("9", store.GetString("coins"));
    }
}
