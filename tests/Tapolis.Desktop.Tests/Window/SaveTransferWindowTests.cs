namespace Tapolis.Desktop.Tests.Window;

/// <summary>Export and paste in the real window: the file in the exports folder and the system clipboard.</summary>
[Collection(WindowCollection.Name)]
public sealed class SaveTransferWindowTests(XvfbFixture x)
{
    [Fact]
    public void An_export_goes_to_a_file_and_the_clipboard_and_a_paste_offers_it_for_confirmation()
    {
        var folder = GameProcess.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), "{\"coins\": {\"string\": \"34800000000000\"}, \"xyz\": {\"int\": 2}}");
        using var game = GameProcess.Start(x.Display, ["--window", "1280x720", "--culture", "en-US"],
            "wait 5\npress NavOptions\npress ExportSaveButton\nwait 5\npress PasteSaveButton\nwait 5\n", folder: folder);
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);

        var export = Assert.Single(Directory.GetFiles(Path.Combine(game.DataDir, "exports"), "tapolis-save-*.json"));
        Assert.Contains("34800000000000", File.ReadAllText(export));
        var dump = game.Dump();
        Assert.True(GameProcess.Find(dump, "SaveImport").GetProperty("visible").GetBoolean(), game.Stdout);
        Assert.Equal("From the clipboard", GameProcess.Find(dump, "SaveImportSource").GetProperty("text").GetString());
        Assert.StartsWith("3.48e13 dollars, medium city, 0 levels, saved ",
            GameProcess.Find(dump, "SaveImportSummary").GetProperty("text").GetString());
    }
}
