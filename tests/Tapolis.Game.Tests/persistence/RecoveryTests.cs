using Tapolis.Game.Persistence;

namespace Tapolis.Game.Tests.Persistence;

/// <summary>Recovery takes the newest sound state and never lets an empty or older one replace a good backup.</summary>
public sealed class RecoveryTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Slot(string name) => Path.Combine(_dir.Backups, name);

    private void Save(FilePreferenceStore store, string coins)
    {
        store.SetString("coins", coins);
        store.SetString("Last_Login_Utc", StoredNumbers.WriteInstant(_dir.Clock.UtcNow));
        Assert.True(store.Flush());
    }

    [Fact]
    public void A_missing_save_beside_sound_backups_loads_the_newest_and_writes_it_before_play()
    {
        var store = _dir.Open();
        Save(store, "100");
        _dir.Clock.Advance(TimeSpan.FromMinutes(6));
        Save(store, "600"); // m01 and m05
        var backups = Directory.GetFiles(_dir.Backups).ToDictionary(f => f, File.ReadAllBytes);
        File.Delete(_dir.Prefs);

        _dir.Clock.Advance(TimeSpan.FromSeconds(30));
        var recovered = _dir.Open();
        Assert.Equal(StoreOpening.Recovered, recovered.Opening);
        Assert.Equal("600", recovered.GetString("coins"));
        Assert.True(_dir.Logged("is missing, but its backups are there"));

        // on disk already, so a kill in the first frame still leaves a save; the backups are untouched
        Assert.False(recovered.IsDirty);
        Assert.Equal("600", PrefsJson.Read(File.ReadAllBytes(_dir.Prefs)).ToStore().GetString("coins"));
        foreach (var (file, bytes) in backups) Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_missing_save_without_backups_is_a_first_start()
    {
        var store = _dir.Open();
        Assert.Equal(StoreOpening.Fresh, store.Opening);
        Assert.False(File.Exists(_dir.Prefs));
    }

    [Fact]
    public void A_slot_dated_in_the_future_is_not_preferred_and_is_kept_aside_at_the_next_backup()
    {
        var store = _dir.Open();
        Save(store, "100");               // every slot
        _dir.Clock.Advance(TimeSpan.FromMinutes(21));
        Save(store, "2100");              // m01, m05, m20
        // a clock that once ran a year ahead left m60 and a day slot behind
        File.WriteAllText(Slot("m60.json"), """{"coins": {"string": "5"}}""");
        File.SetLastWriteTime(Slot("m60.json"), _dir.Clock.Now.AddYears(1));
        File.WriteAllText(Slot("day-2027-12-23.json"), """{"coins": {"string": "6"}}""");
        File.SetLastWriteTime(Slot("day-2027-12-23.json"), _dir.Clock.Now.AddYears(1));
        File.Delete(_dir.Prefs);

        var recovered = _dir.Open();
        Assert.Equal("2100", recovered.GetString("coins"));
        var listed = StoreBackups.List(_dir.Path, now: _dir.Clock.Now);
        Assert.Equal(["m60.json", "day-2027-12-23.json"], listed.Where(s => s.IsFutureDated).Select(s => s.Name).Order().Reverse());
        Assert.All(listed.TakeLast(2), s => Assert.True(s.IsFutureDated));

        _dir.Clock.Advance(TimeSpan.FromMinutes(1));
        Save(recovered, "2200");
        Assert.False(File.Exists(Slot("day-2027-12-23.json")));
        Assert.Equal("5", PrefsJson.Read(File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir.Backups, "m60.json.future-*")))).ToStore().GetString("coins"));
        Assert.Single(Directory.GetFiles(_dir.Backups, "day-2027-12-23.json.future-*"));
        Assert.True(_dir.Logged("in the future; kept it aside"));
    }

    [Fact]
    public void Slots_are_ordered_by_the_instant_they_hold_over_their_file_times()
    {
        var store = _dir.Open();
        Save(store, "100");
        _dir.Clock.Advance(TimeSpan.FromMinutes(6));
        Save(store, "600");
        // a copy tool touched the older slot, so its file time is now the newest
        File.SetLastWriteTime(Slot("m20.json"), _dir.Clock.Now.AddSeconds(30));
        File.Delete(_dir.Prefs);
        Assert.Equal("600", _dir.Open().GetString("coins"));
    }
}
