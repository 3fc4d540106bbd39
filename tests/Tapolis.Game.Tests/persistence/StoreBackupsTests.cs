/*
 * Checks the rolling backups that a flush of the store leaves beside the save: when each slot is
 * refreshed, which values hold a refresh back, how opening a damaged save recovers from a slot,
 * and how slots are listed and restored by name. Time comes from the temporary folder's clock, so
 * a test advances it and then saves to make a slot due. The age of a slot is the last write time
 * of its file, which is why tests that plant files may have to set that time too. Results are read
 * from the slot files or from a store opened afresh, not from the store that wrote them.
 */
using System.Globalization;
using Tapolis.Game.Persistence;

namespace Tapolis.Game.Tests.Persistence;

public sealed class StoreBackupsTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each one starts with its own
    /// folder, clock and log.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Slot(string name) => Path.Combine(_dir.Backups, name);

    /// <summary>
    /// Reads the slot file directly, without opening a store, which could start a recovery. An
    /// unreadable slot fails here instead of passing as one without dollars.
    /// </summary>
    private string CoinsIn(string slot)
    {
        var read = PrefsJson.Read(File.ReadAllBytes(Slot(slot)));
        Assert.True(read.IsReadable);
        return read.ToStore().GetString("coins");
    }

    /// <summary>
    /// The flush writes the main file and also refreshes the slots that are due, so the clock has
    /// to be moved before this call, not after it.
    /// </summary>
    private static void Save(FilePreferenceStore store, string coins)
    {
        store.SetString("coins", coins);
        Assert.True(store.Flush());
    }

    [Fact]
    public void The_first_save_fills_every_slot_and_later_saves_refresh_each_slot_once_its_span_has_passed()
    {
        var store = _dir.Open();
        Save(store, "1");
        Assert.Equal(["day-2026-12-23.json", "m01.json", "m05.json", "m20.json", "m60.json"],
            Directory.GetFiles(_dir.Backups).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Only 30 seconds have passed since the first save, less than the one minute of m01, so
        // the slot keeps "1".
        _dir.Clock.Advance(TimeSpan.FromSeconds(30));
        Save(store, "2");
        Assert.Equal("1", CoinsIn("m01.json"));

        // Now 61 seconds have passed: m01 is due, m05 is not.
        _dir.Clock.Advance(TimeSpan.FromSeconds(31));
        Save(store, "3");
        Assert.Equal("3", CoinsIn("m01.json"));
        Assert.Equal("1", CoinsIn("m05.json"));

        // At 6 minutes and 1 second m01 is 5 minutes old and m05 is over 6, so both take "4". The
        // 20 and 60 minute slots still hold the first save.
        _dir.Clock.Advance(TimeSpan.FromMinutes(5));
        Save(store, "4");
        Assert.Equal(["4", "4", "1", "1"], new[] { "m01.json", "m05.json", "m20.json", "m60.json" }.Select(CoinsIn));
        // The file is stamped with the folder's clock, not the machine's, or later ages would come
        // out wrong.
        Assert.Equal(_dir.Clock.Now, File.GetLastWriteTime(Slot("m05.json")));
    }

    [Fact]
    public void Over_two_hours_of_play_each_slot_stays_within_its_span_even_across_a_restart()
    {
        var store = _dir.Open();
        var start = _dir.Clock.Now;
        for (var step = 0; step <= 240; step++) // a save every 30 seconds
        {
            // Step 130 is 65 minutes in, between two refreshes of m60. The new store has no memory
            // of earlier refreshes, so a slot rewritten merely because of the restart would fail
            // the checks below.
            if (step == 130) store = _dir.Open(); // the game restarts; slot times come from the files
            Save(store, step.ToString(CultureInfo.InvariantCulture));
            var now = _dir.Clock.Now;
            foreach (var (name, span) in StoreBackups.MinuteSlots)
            {
                var taken = File.GetLastWriteTime(Slot(name));
                // The save comes before this check, so a slot that has just reached its span has
                // already been refreshed. A step is 30 seconds: a slot taken 300 seconds after the
                // start must hold "10".
                Assert.InRange(now - taken, TimeSpan.Zero, span);
                // the slot holds exactly the save made at its time
                var savedAt = (int)((taken - start).TotalSeconds / 30);
                Assert.Equal(savedAt.ToString(CultureInfo.InvariantCulture), CoinsIn(name));
            }
            _dir.Clock.Advance(TimeSpan.FromSeconds(30));
        }
        // 2 hours: m60 was written at 0, 60 and 120 minutes and never in between
        Assert.Equal("240", CoinsIn("m60.json"));
    }

    [Fact]
    public void One_slot_per_day_is_kept_for_the_last_seven_days_and_the_folder_stays_small()
    {
        var store = _dir.Open();
        for (var day = 0; day < 10; day++)
        {
            for (var hour = 0; hour < 3; hour++)
            {
                Save(store, $"{day}.{hour}");
                // 61 minutes is just over an hour, so each save of a day finds that day's slot due
                // again.
                _dir.Clock.Advance(TimeSpan.FromMinutes(61));
            }
            // Takes off the 183 minutes already spent, so that each round lasts exactly 24 hours
            // and starts at the same time on the next date.
            _dir.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromMinutes(3 * 61));
        }

        var days = Directory.GetFiles(_dir.Backups, "day-*").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        // Ten days numbered 0 to 9 leave 3 to 9. The dates cross into January, and the names still
        // sort by time because the year comes first.
        Assert.Equal(Enumerable.Range(3, 7).Select(d => StoreBackups.DaySlotFor(new DateTime(2026, 12, 23).AddDays(d))), days);
        Assert.Equal("9.2", CoinsIn(days[^1])); // refreshed hourly through the day
        Assert.Equal("3.2", CoinsIn(days[0]));

        // a realistic full save in every slot stays in the few hundred KB
        for (var n = 1; n <= 27; n++)
        {
            store.SetString("upgrade" + n, "1.00352E+16");
            store.SetString("upgrade" + (100 + n), "12");
            store.SetString($"upgrade{n}.id", "Hospital\nCost: 5.00e5\nLevel: 12\nPower:20000/sec+ click");
        }
        // The loop ended on a date without a save, so the four minute slots and a new day slot all
        // take the large save.
        _dir.Clock.Advance(TimeSpan.FromHours(2));
        Save(store, "1");
        var total = Directory.GetFiles(_dir.Backups).Sum(f => new FileInfo(f).Length);
        Assert.InRange(total, 1, 400 * 1024);
    }

    [Theory]
    [InlineData("coins", "NaN")]
    [InlineData("coins", "Infinity")]
    [InlineData("coins", "-Infinity")]
    [InlineData("coins", "∞")]
    [InlineData("coins", "1e400")]
    [InlineData("coins", "twelve")]
    [InlineData("coins", "")]
    [InlineData("upgrade7", "NaN")]
    [InlineData("upgrade127", "1e999")]
    [InlineData("coinsPerSec", "1 000")]
    public void A_save_holding_a_bad_number_never_replaces_a_good_backup(string key, string bad)
    {
        var store = _dir.Open();
        Save(store, "100");
        // Keeps the bytes of each slot by path, so that even a rewrite with other content under
        // the same name is noticed.
        var before = Directory.GetFiles(_dir.Backups).ToDictionary(f => f, File.ReadAllBytes);

        // Two hours on it is still the same date, so a second day slot could only come from a
        // wrong refresh.
        _dir.Clock.Advance(TimeSpan.FromHours(2)); // every slot is due
        store.SetString(key, bad);
        Assert.True(store.Flush());

        Assert.Equal(bad, PrefsJson.Read(File.ReadAllBytes(_dir.Prefs)).ToStore().GetString(key)); // the main file still follows memory
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Single(Directory.GetFiles(_dir.Backups, "day-*")); // no new day slot either
        Assert.True(_dir.Logged("keeping the existing backups"));

        // once the value is sound again, backups resume
        store.SetString(key, "5");
        // The refused save refreshed no slot, so m01 is long overdue and takes the first sound
        // save.
        _dir.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(store.Flush());
        Assert.Equal("5", PrefsJson.Read(File.ReadAllBytes(Slot("m01.json"))).ToStore().GetString(key));
    }

    /// <summary>
    /// A comma is accepted only as the decimal sign of the current culture: "1,5" is sound in
    /// German and not in American English. It does not count as a thousands separator, so "1,000"
    /// fails there too. A number too large for a double, such as 1e309, is refused like infinity.
    /// </summary>
    [Theory]
    [InlineData("1.00352E+16", "en-US", true)]
    [InlineData("0", "en-US", true)]
    [InlineData("-2.5", "en-US", true)]
    [InlineData("17983078400000000000", "en-US", true)]
    [InlineData("1,5", "de-DE", true)]
    [InlineData("1,00352E+16", "fr-FR", true)]
    [InlineData("1,5", "en-US", false)]
    [InlineData("1,000", "en-US", false)]
    [InlineData("NaN", "de-DE", false)]
    [InlineData("+∞", "en-US", false)]
    [InlineData("1e309", "en-US", false)]
    public void The_value_check_reads_numbers_in_the_invariant_or_the_current_culture(string text, string culture, bool sound)
    {
        // The culture belongs to the thread and would leak into other tests, so it is put back
        // even when the assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.Equal(sound, StoreValueCheck.IsFiniteNumber(text));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_checked_keys_are_the_games_doubles()
    {
        // the four amounts and 27 costs and levels, then the statistics' counts
        Assert.Equal(58, StoreValueCheck.DoubleKeys.Count(k => !k.StartsWith("stats.", StringComparison.Ordinal)));
        // An upgrade's cost is stored under its number and its level under 100 plus that number,
        // which makes 4 + 27 + 27 = 58 keys. Captions are free text and the city stage is a whole
        // number, so neither is checked as a double.
        Assert.Contains("upgrade27", StoreValueCheck.DoubleKeys);
        Assert.Contains("upgrade127", StoreValueCheck.DoubleKeys);
        Assert.DoesNotContain("upgrade27.id", StoreValueCheck.DoubleKeys);
        Assert.DoesNotContain("xyz", StoreValueCheck.DoubleKeys);
    }

    [Fact]
    public void A_truncated_main_file_is_recovered_from_the_newest_sound_backup()
    {
        var store = _dir.Open();
        Save(store, "100");           // every slot
        _dir.Clock.Advance(TimeSpan.FromMinutes(5));
        Save(store, "500");           // m01 and m05
        _dir.Clock.Advance(TimeSpan.FromMinutes(1));
        Save(store, "600");           // m01 only
        store.SetString("coins", "700");
        store.Flush();                // too soon for any slot

        // the newest slot is damaged too, and the next one holds a bad number: the one after that is used
        File.WriteAllBytes(Slot("m01.json"), File.ReadAllBytes(Slot("m01.json"))[..20]);
        File.WriteAllText(Slot("m05.json"), """{"coins": {"string": "NaN"}}""");
        // Writing the file stamped it with the machine's time. This sets it back to the fifth
        // minute on the folder's clock, when the slot was really taken.
        File.SetLastWriteTime(Slot("m05.json"), _dir.Clock.Now.AddMinutes(-1));
        var bytes = File.ReadAllBytes(_dir.Prefs);
        File.WriteAllBytes(_dir.Prefs, bytes[..(bytes.Length / 2)]);

        _dir.Clock.Advance(TimeSpan.FromSeconds(10));
        var recovered = _dir.Open();

        Assert.Equal(StoreOpening.Recovered, recovered.Opening);
        Assert.Equal("100", recovered.GetString("coins"));
        // These three slots were all taken by the first save and have the same time, so any of
        // them is a correct choice.
        Assert.Contains(recovered.RecoveredFrom, new[] { "m20.json", "m60.json", "day-2026-12-23.json" });
        Assert.True(_dir.Logged($"Loaded the saved game from backup {recovered.RecoveredFrom}"));
        Assert.Single(_dir.AsideFiles(), f => f.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));

        // the recovered state is the file before the game has run a single frame
        Assert.False(recovered.IsDirty);
        // A second opening finds a sound main file and loads it normally, which shows that the
        // recovery was written to disk and not just held in memory.
        Assert.Equal(StoreOpening.Loaded, _dir.Open().Opening);
        Assert.Equal("100", _dir.Open().GetString("coins"));
    }

    [Fact]
    public void Recovery_picks_the_newest_backup()
    {
        var store = _dir.Open();
        Save(store, "100");
        // After two minutes only m01 is due, so "200" can come from no other slot.
        _dir.Clock.Advance(TimeSpan.FromMinutes(2));
        Save(store, "200");
        File.WriteAllText(_dir.Prefs, "{");

        var recovered = _dir.Open();
        Assert.Equal("m01.json", recovered.RecoveredFrom);
        Assert.Equal("200", recovered.GetString("coins"));
    }

    [Fact]
    public void With_no_usable_backup_an_unreadable_file_starts_the_defaults_and_says_so()
    {
        Directory.CreateDirectory(_dir.Backups);
        // The only slot is as unreadable as the save, so recovery has nothing to fall back on.
        File.WriteAllText(Slot("m01.json"), "not json");
        File.WriteAllText(_dir.Prefs, "{\"coins\": ");

        var store = _dir.Open();
        Assert.Equal(StoreOpening.Defaults, store.Opening);
        Assert.Empty(store.Keys);
        Assert.True(_dir.Logged("No usable backup"));
    }

    [Fact]
    public void The_list_shows_every_slot_newest_first_with_its_dollars()
    {
        var store = _dir.Open();
        Save(store, "100");
        _dir.Clock.Advance(TimeSpan.FromMinutes(6));
        Save(store, "2.5E+07");
        File.WriteAllText(Path.Combine(_dir.Backups, "notes.json"), "{}");

        var list = StoreBackups.List(_dir.Path);

        // After six minutes m01 and m05 share the newest time and the other three share the first.
        // Slots of equal time come in order of name, and notes.json is left out because its name
        // is not a slot's.
        Assert.Equal(["m01.json", "m05.json", "day-2026-12-23.json", "m20.json", "m60.json"], list.Select(s => s.Name));
        Assert.Equal("2.5E+07", list[0].DollarsText);
        Assert.Equal(_dir.Clock.Now, list[0].Time);
        Assert.Equal("100", list[^1].DollarsText);
        Assert.All(list, s => Assert.True(s.IsUsable));
        // A data folder that does not exist gives an empty list, not an exception.
        Assert.Empty(StoreBackups.List(Path.Combine(_dir.Path, "nowhere")));
    }

    // Only the names the game writes are day slots: a near miss planted in the folder is neither listed
    // nor pruned as one (a trailing line break included, which a pattern's end anchor would let through).
    [Theory]
    [InlineData("day-2026-12-20.json", true)]
    [InlineData("day-2026-02-30.json", false)]
    [InlineData("day-2026-1-023.json", false)]
    [InlineData("day-2026-12-20.json.bak", false)]
    [InlineData("xday-2026-12-20.json", false)]
    [InlineData("DAY-2026-12-20.json", false)]
    [InlineData("day-\u0662\u0660\u0662\u0666-\u0661\u0662-\u0662\u0660.json", false)]
    [InlineData("day-2026-12-20.json\n", false)]
    public void Only_the_names_the_game_writes_count_as_day_slots(string name, bool listed)
    {
        var store = _dir.Open();
        Save(store, "100");
        // The content is a sound save in each case, so the name alone decides. Among the near
        // misses are a date that does not exist, the right length with misplaced dashes, and
        // digits outside ASCII.
        File.WriteAllText(Slot(name), """{"coins": {"string": "5"}}""");

        Assert.Equal(listed, StoreBackups.List(_dir.Path).Any(s => s.Name == name));
    }

    [Fact]
    public void Restore_by_name_makes_that_slot_the_save_and_keeps_the_current_one_aside()
    {
        var store = _dir.Open();
        Save(store, "100");
        // Six minutes leave m60 at "100" while the save moves on to "999", so the two can be told
        // apart after the restore.
        _dir.Clock.Advance(TimeSpan.FromMinutes(6));
        Save(store, "999");
        var current = File.ReadAllBytes(_dir.Prefs);

        var result = StoreBackups.Restore(_dir.Path, "m60.json", _dir.Log, now: _dir.Clock.Now);

        Assert.True(result.Succeeded, result.Message);
        Assert.Equal("100", _dir.Open().GetString("coins"));
        // The stamp is the time passed in as now, six minutes after the clock's start, and the
        // file holds the replaced save byte for byte.
        Assert.Equal("prefs.json.before-restore-20261223-102100", Path.GetFileName(result.KeptAsidePath));
        Assert.Equal(current, File.ReadAllBytes(result.KeptAsidePath!));
        Assert.True(_dir.Logged("Restored the saved game from backup m60.json"));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("m01.json/../../x")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("backups/m01.json")]
    [InlineData("..\\m01.json")]
    [InlineData("M01.json")]
    [InlineData("m01")]
    [InlineData("m02.json")]
    [InlineData("day-2026-12-24.json")]
    [InlineData("notes.json")]
    [InlineData("linked.json")]
    [InlineData("m20.json")]
    public void Restore_refuses_any_name_that_is_not_a_listed_sound_slot(string name)
    {
        var store = _dir.Open();
        Save(store, "100");
        // Three planted files each fail for one reason: a sound save under a foreign name, a real
        // slot with a bad number, and a link to the save itself.
        File.WriteAllText(Path.Combine(_dir.Backups, "notes.json"), """{"coins": {"string": "5"}}""");
        File.WriteAllText(Slot("m20.json"), """{"coins": {"string": "NaN"}}""");
        File.CreateSymbolicLink(Path.Combine(_dir.Backups, "linked.json"), _dir.Prefs);
        var before = File.ReadAllBytes(_dir.Prefs);

        var result = StoreBackups.Restore(_dir.Path, name, _dir.Log);

        Assert.False(result.Succeeded);
        // A blank name would be invisible in the message, so it gets its own wording; any other
        // name is repeated to the player.
        Assert.Contains(name.Trim().Length == 0 ? "not a backup name" : name, result.Message);
        Assert.Equal(before, File.ReadAllBytes(_dir.Prefs));
        // A refusal comes before the current save is put aside, so no copy is left behind.
        Assert.Empty(_dir.AsideFiles());
    }

    [Fact]
    public void A_backup_slot_that_is_a_link_is_not_listed_nor_used_for_recovery()
    {
        var store = _dir.Open();
        Save(store, "100");
        var outside = Path.Combine(_dir.Path, "elsewhere.json");
        // The link's target is a sound save worth a million, so following the link would show up
        // as 1e6 in place of 100.
        File.WriteAllText(outside, """{"coins": {"string": "1e6"}}""");
        File.Delete(Slot("m01.json"));
        File.CreateSymbolicLink(Slot("m01.json"), outside);

        Assert.DoesNotContain(StoreBackups.List(_dir.Path), s => s.Name == "m01.json");
        File.WriteAllText(_dir.Prefs, "garbage");
        Assert.Equal("100", _dir.Open().GetString("coins"));
    }

    [Fact]
    public void A_backup_folder_that_cannot_be_written_does_not_stop_the_save()
    {
        // A file under the folder's name keeps the folder from being created, so each attempt at a
        // backup fails.
        File.WriteAllText(_dir.Backups, "a file where the folder should be");
        var store = _dir.Open();
        Save(store, "1");
        Save(store, "2");
        Assert.Equal("2", _dir.Open().GetString("coins"));
        // Two saves were made but only one line is logged, so a lasting failure does not fill the
        // log.
        Assert.Single(_dir.Log.Lines, l => l.StartsWith("A backup of the save could not be written", StringComparison.Ordinal));
    }
}
