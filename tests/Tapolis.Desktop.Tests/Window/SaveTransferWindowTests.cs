/*
 * Starts the game as a separate process on a data folder that the test has filled beforehand,
 * drives it with a script of presses, and judges it only after it has exited, from the scene dump
 * and the files it left. One test goes as far as the import offer after an export and a paste; the
 * other confirms an import from a file and plays on. Each checks the exit code first, so that a
 * failed run reports its own output instead of a missing file.
 */
namespace Tapolis.Desktop.Tests.Window;

/// <summary>Export and paste in the real window: the file in the exports folder and the system clipboard.</summary>
[Collection(WindowCollection.Name)]
public sealed class SaveTransferWindowTests(XvfbFixture x)
{
    /// <summary>
    /// The script never presses SaveImportConfirm, so the run ends with the offer still open.
    /// </summary>
    [Fact]
    public void An_export_goes_to_a_file_and_the_clipboard_and_a_paste_offers_it_for_confirmation()
    {
        var folder = GameProcess.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), "{\"coins\": {\"string\": \"34800000000000\"}, \"xyz\": {\"int\": 2}}");
        // The fixed culture keeps the compared texts from depending on the machine's settings.
        using var game = GameProcess.Start(x.Display, ["--window", "1280x720", "--culture", "en-US"],
            "wait 5\npress NavOptions\npress ExportSaveButton\nwait 5\npress PasteSaveButton\nwait 5\n", folder: folder);
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);

        // Assert.Single fails on no file as well as on two, so one press must leave exactly one
        // export.
        var export = Assert.Single(Directory.GetFiles(Path.Combine(game.DataDir, "exports"), "tapolis-save-*.json"));
        Assert.Contains("34800000000000", File.ReadAllText(export));
        var dump = game.Dump();
        Assert.True(GameProcess.Find(dump, "SaveImport").GetProperty("visible").GetBoolean(), game.Stdout);
        Assert.Equal("From the clipboard", GameProcess.Find(dump, "SaveImportSource").GetProperty("text").GetString());
        // Only the start is compared, because the text after "saved " is not fixed here.
        Assert.StartsWith("3.48e13 dollars, medium city, 0 levels, saved ",
            GameProcess.Find(dump, "SaveImportSummary").GetProperty("text").GetString());
        }

    [Fact]
    public void A_confirmed_import_starts_the_game_again_on_the_imported_save_and_keeps_the_old_one()
    {
        var folder = GameProcess.NewFolder();
        var exports = Path.Combine(folder, "data", "exports");
        Directory.CreateDirectory(exports);
        // The file must be in place before the start, since the script only presses
        // ImportFileButton and names no file.
        File.WriteAllText(Path.Combine(exports, "from-a-friend.json"), "{\"coins\": {\"string\": \"34800000000000\"}, \"xyz\": {\"int\": 2}}");
        // The first tap gives the running game a state of its own to be replaced; the one after
        // the import shows that play goes on from the imported dollars.
        using var game = GameProcess.Start(x.Display, ["--window", "1280x720", "--culture", "en-US", "--screenshot", "after.png"],
            "wait 5\npress TapButton\npress NavOptions\npress ImportFileButton\nwait 2\npress SaveImportConfirm\nwait 10\npress TapButton\nwait 5\n", folder: folder);
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);

        var dump = game.Dump();
        // The three digits shown cannot tell 34800000000000 from 34800000000001, so the last tap
        // is checked in prefs.json below.
        Assert.Equal("3.48e13", GameProcess.Find(dump, "CoinsText").GetProperty("text").GetString());
        Assert.True(GameProcess.Find(dump, "CityButton").GetProperty("visible").GetBoolean());
        Assert.False(GameProcess.Find(dump, "Options").GetProperty("visible").GetBoolean());
        Assert.True(File.Exists(Path.Combine(game.DataDir, "backups", "before-import.json")));
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
        // The tap after the import counted on the imported dollars, and the quit saved them.
        Assert.Equal(34800000000001, double.Parse(prefs.RootElement.GetProperty("coins").GetProperty("string").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        var shot = PngImage.Load(Path.Combine(game.Folder, "after.png"));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
    }
}
