/*
 * Moves saves between games, as a text line on the clipboard or as a file in the exports folder,
 * and checks that unfit content is refused. Apart from the summary test, which hands bytes
 * straight to the checker, each test launches a game on a temporary data folder and presses scene
 * buttons by name. An import takes two steps: the paste or file button checks the content and
 * opens a dialog, and the confirm button then replaces the save. EndFrame follows the confirm, so
 * that due work has run and the file is current before the new controller or the disk is examined.
 */
using System.Text;
using Tapolis.Game.Core;
using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Screens;

namespace Tapolis.Game.Tests.Persistence;

public class SaveTransferTests
{
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0);

    /// <summary>The desktop's clipboard is out of reach here; this one holds the text in memory.</summary>
    private sealed class MemoryClipboard : IClipboard
    {
        /// <summary>
        /// A plain field, so a test can plant any content before the game starts and read back what
        /// an export wrote.
        /// </summary>
        public string? Text;
        public string? GetText() => Text;
        public bool SetText(string text) { Text = text; return true; }
    }

    /// <summary>
    /// Sharing one clipboard between two launches is what carries an export from one folder's game
    /// to another's. The store is opened anew, so a launch sees only what was flushed to that
    /// folder. Without a time the clock stands at Noon, which fixes file names and ages.
    /// </summary>
    private static TestGame Launch(TempFolder folder, MemoryClipboard clipboard, DateTime? now = null) =>
        new TestGame(store: folder.Open(), now: now ?? Noon, services: p => p.Clipboard = clipboard).Start();

    // The controller now on the scene: an import builds the game anew.
    private static Click Controller(TestGame game) => GameScene.ControllerOf(game.Scene);

    /// <summary>
    /// Due work runs before the flush, because whatever it writes to the store must be included in
    /// the file. In the reverse order those changes would stay in memory.
    /// </summary>
    private static void EndFrame(TestGame game)
    {
        game.Platform.MainLoop.RunDue();
        Assert.True(((FilePreferenceStore)game.Store).Flush());
    }

    // A save well into the game: dollars, purchases, the small city.
    private static TestGame Played(TempFolder folder, MemoryClipboard clipboard)
    {
        // The dollars must be flushed here: Launch opens a second store on the folder, which would
        // otherwise start without them and leave the purchases below unpaid.
        var seed = folder.Open();
        seed.SetString("coins", "1000000");
        Assert.True(seed.Flush());
        var game = Launch(folder, clipboard);
        // Three upgrade purchases and one city give the "3 levels, small city" of the summary, and
        // the five taps give the statistic that is checked after the import.
        game.Press("btn1");
        game.Press("btn5");
        game.Press("btn6");
        game.Press("BuyCityButton");
        for (var i = 0; i < 5; i++) game.Press("TapButton");
        EndFrame(game);
        return game;
    }

    [Fact]
    public void An_export_then_a_paste_into_another_game_is_a_round_trip_and_keeps_the_replaced_save()
    {
        using var from = new TempFolder();
        using var to = new TempFolder();
        var clipboard = new MemoryClipboard();
        var exporter = Played(from, clipboard);
        exporter.Press("ExportSaveButton");
        var exported = SavedGame.Snapshot(exporter);
        Assert.StartsWith(SaveTransfer.LinePrefix, clipboard.Text);
        // The clipboard form has to stay on a single line behind its prefix.
        Assert.DoesNotContain('\n', clipboard.Text!);
        var file = Assert.Single(Directory.GetFiles(SaveTransfer.ExportFolderOf(from.Path)));
        // The name carries the game clock's time: noon on 23 December becomes 2026-12-23-120000.
        Assert.Equal("tapolis-save-2026-12-23-120000.json", Path.GetFileName(file));
        Assert.Contains("copied to the clipboard", exporter.Text(SaveTransferPanel.MessageName));

        var importer = Launch(to, clipboard);
        // One tap gives the save about to be replaced a value of its own, 1 dollar, by which its
        // backup is recognised further down.
        importer.Press("TapButton");
        importer.Press("NavOptions");
        importer.Press("PasteSaveButton");
        Assert.True(importer.Scene.Find(SaveTransferPanel.DialogName)!.Shown);
        // Pasting only describes the save on offer. The importer's own dollars are still 1 until
        // the confirm.
        Assert.Equal(NumberText.Threshold(exporter.Click.coins, 0) + " dollars, small city, 3 levels, saved just now",
            importer.Text(SaveTransferPanel.SummaryName));
        Assert.Equal(1, importer.Click.coins);

        importer.Press("SaveImportConfirm");
        EndFrame(importer);

        var reloaded = Controller(importer);
        Assert.NotSame(importer.Click, reloaded);
        // The welcome back must be shown after the import, whatever the exporter had on screen.
        // Its two texts are compared with themselves, which exempts them; every other item must
        // equal the exporter's.
        SnapshotAssert.Matches(exported, SavedGame.Snapshot(reloaded),
            ("AfkMoney", "shown"), ("timetext", reloaded.timetext.Text), ("CoinsAfk", reloaded.CoinsAfk.Text));
        // Five taps are the exporter's count, so the statistics were replaced too and not added to
        // the importer's single tap.
        Assert.Equal(5, reloaded.Stats.Taps);
        // A fresh start's screens: the tap screen, the small city's bar button, no dialog but the welcome back.
        Assert.False(importer.Scene.Find("Options")!.Shown);
        Assert.True(importer.Scene.Find("CityButton")!.Visible);
        Assert.False(importer.Scene.Find(SaveTransferPanel.DialogName)!.Shown);

        // The replaced save is a backup slot that can be restored, holding the one tap it had.
        var slot = Assert.Single(StoreBackups.List(to.Path), s => s.Name == StoreBackups.BeforeImportSlot);
        Assert.True(slot.IsUsable);
        Assert.Equal("1", slot.DollarsText);

        // And it survives a restart: the file holds the imported save.
        var again = Launch(to, clipboard);
        Assert.Equal(exported["coins"], SavedGame.Exact(again.Click.coins));
    }

    [Fact]
    public void A_file_in_the_exports_folder_imports_too_and_a_cancel_changes_nothing()
    {
        using var from = new TempFolder();
        using var to = new TempFolder();
        var clipboard = new MemoryClipboard();
        var exporter = Played(from, clipboard);
        exporter.Press("ExportSaveButton");
        var file = Directory.GetFiles(SaveTransfer.ExportFolderOf(from.Path)).Single();
        Directory.CreateDirectory(SaveTransfer.ExportFolderOf(to.Path));
        File.Copy(file, Path.Combine(SaveTransfer.ExportFolderOf(to.Path), "from-a-friend.json"));

        // This game has not tapped, so 0 dollars after the cancel shows that nothing was taken
        // from the file.
        var importer = Launch(to, clipboard);
        importer.Press("ImportFileButton");
        Assert.Equal("From from-a-friend.json", importer.Text(SaveTransferPanel.SourceName));
        importer.Press("SaveImportCancel");
        EndFrame(importer);
        Assert.Equal(0, importer.Click.coins);
        Assert.False(Directory.Exists(to.Backups) && File.Exists(Path.Combine(to.Backups, StoreBackups.BeforeImportSlot)));

        // The same file is offered again after a cancel, and this time the confirm goes through.
        importer.Press("ImportFileButton");
        importer.Press("SaveImportConfirm");
        EndFrame(importer);
        Assert.Equal(exporter.Click.coins, Controller(importer).coins);
    }

    public static TheoryData<string, string> BadImports()
    {
        // The first 20 characters end just before the value of "coins", which leaves broken JSON.
        // Cutting the encoded text to 17 characters breaks the Base64 itself, since 17 is not a
        // possible length, while encoding the first 25 characters gives valid Base64 around broken
        // JSON. That is why those two rows expect different messages.
        var good = "{\"coins\": {\"string\": \"5000\"}, \"xyz\": {\"int\": 1}}";
        return new TheoryData<string, string>
        {
            { good[..20], "not a Tapolis save" },
            { SaveTransfer.LinePrefix + Convert.ToBase64String(Encoding.UTF8.GetBytes(good))[..17], "cut short or damaged" },
            { SaveTransfer.LinePrefix + Convert.ToBase64String(Encoding.UTF8.GetBytes(good[..25])), "not a Tapolis save" },
            { "Dear diary, today I tapped a coin.", "not a Tapolis save" },
            { "{\"volume\": {\"float\": 0.5}}", "holds no dollars" },
            { "{\"coins\": {\"string\": \"NaN\"}}", "\"coins\" does not fit" },
            { "{\"coins\": {\"string\": \"5\"}, \"upgrade3\": {\"string\": \"Infinity\"}}", "\"upgrade3\" does not fit" },
            { "{\"coins\": {\"string\": \"5\"}, \"upgrade104\": {\"string\": \"1e400\"}}", "\"upgrade104\" does not fit" },
            { "{\"coins\": {\"string\": \"5\"}, \"xyz\": {\"int\": 7}}", "city stage" },
            { "{\"coins\": {\"string\": \"5\"}, \"xyz\": {\"string\": \"2\"}}", "\"xyz\" does not fit: it holds a string" },
            { "{\"coins\": {\"string\": \"5\"}, \"xyz\": {\"wobble\": 1}}", "damaged" },
            { "{\"coins\": {\"string\": \"5\"}, \"pad\": {\"string\": \"" + new string('x', SaveTransfer.MaxBytes) + "\"}}", "too large" },
        };
    }

    [Theory]
    [MemberData(nameof(BadImports))]
    public void A_bad_import_by_paste_or_by_file_changes_nothing_and_says_why(string content, string why)
    {
        using var folder = new TempFolder();
        var clipboard = new MemoryClipboard { Text = content };
        var game = Launch(folder, clipboard);
        // The tap and the pause put a real save of 1 dollar on disk, and its bytes are the
        // baseline for the comparison at the end.
        game.Press("TapButton");
        game.Scene.Pause(true);
        EndFrame(game);
        var before = File.ReadAllBytes(folder.Prefs);

        game.Press("PasteSaveButton");
        Assert.Contains(why, game.Text(SaveTransferPanel.MessageName));
        Assert.Contains("Nothing was changed", game.Text(SaveTransferPanel.MessageName));

        // The same content goes through the file button as well, so both routes must give the same
        // reason.
        Directory.CreateDirectory(SaveTransfer.ExportFolderOf(folder.Path));
        File.WriteAllText(Path.Combine(SaveTransfer.ExportFolderOf(folder.Path), "bad.json"), content);
        game.Press("ImportFileButton");
        Assert.Contains(why, game.Text(SaveTransferPanel.MessageName));

        Assert.False(game.Scene.Find(SaveTransferPanel.DialogName)!.Shown);
        // A confirm that no dialog asked for does nothing either.
        game.Press("SaveImportConfirm");
        // Flushing once more brings any change a refused import had left in memory into the file,
        // where the byte comparison would show it.
        EndFrame(game);
        Assert.Equal(before, File.ReadAllBytes(folder.Prefs));
        Assert.Equal(1, game.Click.coins);
        Assert.False(File.Exists(Path.Combine(folder.Backups, StoreBackups.BeforeImportSlot)));
    }

    /// <summary>
    /// The summary counts levels above the starting ones. For 241 levels in all, the first upgrade
    /// is stored at 215 and the other 26 count 1 each; taking off 27 starting levels leaves 214. An
    /// age of 2 days and 1 hour reads "2 days ago", and an empty date leaves the key out, which
    /// reads "never saved".
    /// </summary>
    [Theory]
    [InlineData("34800000000000", 2, 241, "2026-12-21 11:00:00", "3.48e13 dollars, medium city, 214 levels, saved 2 days ago")]
    [InlineData("12", 0, 28, "2026-12-23 11:59:30", "12 dollars, no city, 1 level, saved just now")]
    [InlineData("50000", 1, 27, "2026-12-23 09:00:00", "50000 dollars, small city, 0 levels, saved 3 hours ago")]
    [InlineData("50000", 1, 27, "", "50000 dollars, small city, 0 levels, never saved")]
    public void The_summary_tells_dollars_city_levels_and_age(string coins, int stage, int levelsInAll, string saved, string text)
    {
        var store = new PreferenceStore();
        store.SetString("coins", coins);
        store.SetInt("xyz", stage);
        // All of the levels on the first upgrade, the rest at their starting level 1.
        store.SetString("upgrade101", (levelsInAll - 26).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (saved.Length > 0) store.SetString("Last_Login", StoredNumbers.WriteDate(DateTime.Parse(saved, System.Globalization.CultureInfo.InvariantCulture)));
        var check = SaveTransfer.CheckBytes(PrefsJson.Write(store));
        Assert.True(check.IsSound, check.Problem);
        Assert.Equal(text, check.Summary!.Text(Noon));
    }

    [Fact]
    public void Importing_an_earlier_city_stage_takes_the_later_stage_off_the_screen()
    {
        using var folder = new TempFolder();
        var seed = folder.Open();
        seed.SetInt("xyz", 2);
        Assert.True(seed.Flush());
        var clipboard = new MemoryClipboard { Text = "{\"coins\": {\"string\": \"5000\"}, \"xyz\": {\"int\": 0}}" };
        var game = Launch(folder, clipboard);
        // The later stage's screen is opened first, so that the import has something to take down.
        game.Press("CityButton");
        Assert.True(game.Scene.Find("MediumCity")!.Shown);

        game.Press("PasteSaveButton");
        game.Press("SaveImportConfirm");
        EndFrame(game);

        Assert.Equal(0, Controller(game).xyz);
        Assert.Equal(5000, Controller(game).coins);
        // At stage 0 the offer to buy a city takes the place of the button that leads to one.
        Assert.True(game.Scene.Find("CityBuyOffer")!.Visible);
        Assert.False(game.Scene.Find("CityButton")!.Visible);
        Assert.False(game.Scene.Find("MediumCity")!.Shown);
        Assert.False(game.Scene.Find("City")!.Shown);
    }
}
