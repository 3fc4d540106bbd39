using System.Diagnostics;
using System.Text.Json;
using Tapolis.Desktop.Tests.Window;

namespace Tapolis.Desktop.Tests.Scripting;

/// <summary>--export-save and --import-save, run as the player runs them: the real executable, no window.</summary>
public sealed class SaveCommandsTests : IDisposable
{
    private readonly string _folder = GameProcess.NewFolder();

    private string Data(string name) => Path.Combine(_folder, name);

    private (int Code, string Out, string Err) Run(string dataDir, string? answer, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { GameProcess.DesktopDll, "--data-dir", dataDir }.Concat(args)) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        using var p = Process.Start(start)!;
        if (answer is not null) p.StandardInput.WriteLine(answer);
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the command did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Coins(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("coins").GetProperty("string").GetString()!;
    }

    private void Seed(string dataDir, string coins)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), $"{{\"coins\": {{\"string\": \"{coins}\"}}, \"xyz\": {{\"int\": 2}}}}");
    }

    [Fact]
    public void An_export_imports_on_another_data_folder_once_confirmed_and_the_replaced_save_is_a_backup()
    {
        Seed(Data("from"), "34800000000000");
        Seed(Data("to"), "12");
        var file = Data("carried.json");

        var export = Run(Data("from"), null, "--export-save", file);
        Assert.True(export.Code == 0, export.Out + export.Err);
        Assert.Contains("3.48e13 dollars, medium city, 0 levels", export.Out);

        var declined = Run(Data("to"), "n", "--import-save", file);
        Assert.Equal(1, declined.Code);
        Assert.Contains("nothing was changed", declined.Out);
        Assert.Equal("12", Coins(Data("to")));

        var import = Run(Data("to"), "y", "--import-save", file);
        Assert.True(import.Code == 0, import.Out + import.Err);
        Assert.Contains("3.48e13 dollars, medium city", import.Out);
        Assert.Equal("34800000000000", Coins(Data("to")));

        var list = Run(Data("to"), null, "--list-backups");
        Assert.Contains("before-import.json", list.Out);
        Assert.Contains("dollars 12", list.Out);
        Assert.Equal(0, Run(Data("to"), null, "--restore-backup", "before-import.json").Code);
        Assert.Equal("12", Coins(Data("to")));
    }

    [Theory]
    [InlineData("{\"coins\": {\"string\": \"NaN\"}}", "\"coins\" does not fit")]
    [InlineData("{\"coins\": {\"str", "not a Tapolis save")]
    [InlineData("just some text", "not a Tapolis save")]
    public void A_bad_file_is_refused_before_any_question_and_changes_nothing(string content, string why)
    {
        Seed(Data("to"), "12");
        var before = File.ReadAllBytes(Path.Combine(Data("to"), "prefs.json"));
        File.WriteAllText(Data("bad.json"), content);

        var import = Run(Data("to"), "y", "--import-save", Data("bad.json"));
        Assert.Equal(2, import.Code);
        Assert.Contains(why, import.Err);
        Assert.DoesNotContain("Replace", import.Out);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Data("to"), "prefs.json")));
        Assert.False(Directory.Exists(Path.Combine(Data("to"), "backups")) && File.Exists(Path.Combine(Data("to"), "backups", "before-import.json")));
    }

    [Fact]
    public void A_huge_file_is_refused_without_being_read_whole()
    {
        Seed(Data("to"), "12");
        using (var f = File.Create(Data("huge.json"))) f.SetLength(64L * 1024 * 1024);
        var import = Run(Data("to"), "y", "--import-save", Data("huge.json"));
        Assert.Equal(2, import.Code);
        Assert.Contains("far too large", import.Err);
        Assert.Equal("12", Coins(Data("to")));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
