namespace Tapolis.Desktop.Tests.Window;

/// <summary>"Reduce motion" in the real window: the tap screen holds still through the coin's whole cycle of light.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReduceMotionWindowTests(XvfbFixture x)
{
    [Fact]
    public void With_reduce_motion_on_the_coin_looks_the_same_through_its_cycle_of_light()
    {
        var folder = GameProcess.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), "{\"reduceMotion\": {\"int\": 1}}");
        // Shots half a second apart over more than the 3.5 s between two sweeps of light.
        var script = "wait 10\n" + string.Concat(Enumerable.Range(0, 9).Select(i => $"screenshot s{i}.png\nwait 0.5s\n"));
        using var game = GameProcess.Start(x.Display, ["--window", "1280x720"], script, folder: folder);
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);

        var dump = game.Dump();
        var coin = GameProcess.Find(dump, "TapButton").GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var first = PngImage.Load(Path.Combine(game.Folder, "s0.png"));
        for (var i = 1; i < 9; i++)
        {
            var shot = PngImage.Load(Path.Combine(game.Folder, $"s{i}.png"));
            var differing = 0;
            for (var y = coin[1]; y < coin[1] + coin[3]; y += 2)
                for (var px = coin[0]; px < coin[0] + coin[2]; px += 2)
                    if (shot[px, y] != first[px, y]) differing++;
            Assert.True(differing == 0, $"shot {i} differs from the first in {differing} coin pixels");
        }
    }
}
