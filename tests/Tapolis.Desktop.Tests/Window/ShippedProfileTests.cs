namespace Tapolis.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ShippedProfileTests(XvfbFixture x)
{
    // The profile that ships with a build is recorded from that build's own first start, and a player's
    // first start of that build takes it. Either half failing costs nothing but time, so nothing else
    // would notice: a recording that writes no file, or a start that never looks beside the executable.
    [Fact]
    public void A_build_records_its_first_starts_profile_and_a_players_first_start_takes_it()
    {
        var folder = GameProcess.NewFolder();
        var built = Path.GetDirectoryName(GameProcess.DesktopDll)!;
        var build = Path.Combine(folder, "game");
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(build, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        // bin/Release/net10.0/Tapolis.Desktop.dll, six folders down from the checkout
        var root = Path.GetFullPath(Path.Combine(built, "..", "..", "..", "..", ".."));

        Tool.Run("bash", Path.Combine(root, "tools", "startup-profile.sh"), build);

        var shipped = new FileInfo(Path.Combine(build, "startup.jitprofile"));
        Assert.True(shipped.Exists && shipped.Length > 0);
        // The run's folder holds the copy too, so that both go when the run is done.
        using var game = GameProcess.Start(x.Display, ["--window", "640x360", "--frames", "2"], folder: folder,
            dll: Path.Combine(build, "Tapolis.Desktop.dll"));
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        Assert.Equal($"{shipped.Length} {shipped.LastWriteTimeUtc.Ticks}",
            File.ReadAllText(Path.Combine(game.DataDir, "startup.jitprofile.source")));
        Assert.True(new FileInfo(Path.Combine(game.DataDir, "startup.jitprofile")).Length > 0);
    }
}
