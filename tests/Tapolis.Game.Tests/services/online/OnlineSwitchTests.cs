using Tapolis.Game.Design;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;
using Tapolis.Game.Services.Online;
using Tapolis.Game.Tests.Services;

namespace Tapolis.Game.Tests.Services.Online;

/// <summary>Which client plays: the command line, then the player's choice in Options, then the settings file.</summary>
public sealed class OnlineSwitchTests(OnlineServer server) : IClassFixture<OnlineServer>, IDisposable
{
    private readonly string _dir = TempDir.Create();

    public void Dispose() => TempDir.Delete(_dir);

    private (OnlineSwitch Switch, PlatformServices Platform, Scene Scene) Start(string settingsServer, string? commandLine)
    {
        var store = new FilePreferenceStore(_dir, new Log(), new SystemWallClock());
        var platform = new PlatformServices(store) { Settings = new GameSettings { OnlineServer = settingsServer } };
        var local = new LocalGameServices(_dir, platform.MainLoop, platform.Log);
        platform.GameServices = local;
        var online = new OnlineSwitch(platform, _dir, local, () => PrefsJson.Write(store));
        online.Start(commandLine);
        var scene = GameScene.Build(platform);
        online.Attach(scene);
        scene.Start();
        return (online, platform, scene);
    }

    private static void Run(PlatformServices p, Func<bool> until)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until() && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            p.MainLoop.Advance(0.25);
            p.MainLoop.RunDue();
            Thread.Sleep(2);
        }
        Assert.True(until());
    }

    [Fact]
    public void The_command_line_then_the_choice_in_options_then_the_settings_file_decide()
    {
        var address = server.Address.ToString();
        var (first, p1, _) = Start(settingsServer: "", commandLine: null);
        Assert.Null(first.Client);
        Assert.IsType<LocalGameServices>(p1.GameServices);
        first.Dispose();

        var (fromSettings, p2, _) = Start(settingsServer: address, commandLine: null);
        Assert.Same(fromSettings.Client, p2.GameServices);
        fromSettings.Disconnect();
        Assert.IsType<LocalGameServices>(p2.GameServices);
        fromSettings.Dispose();

        // Disconnected in Options: the settings file's server no longer starts online.
        var (afterChoice, p3, _) = Start(settingsServer: address, commandLine: null);
        Assert.IsType<LocalGameServices>(p3.GameServices);
        afterChoice.Dispose();

        // --server plays online for this run only, and leaves the choice as it was.
        var (fromCommandLine, p4, _) = Start(settingsServer: "", commandLine: address);
        Assert.IsType<OnlineGameServices>(p4.GameServices);
        fromCommandLine.Dispose();
        Assert.Equal("", new OnlineFiles(_dir, new Log(), new SystemWallClock()).ReadChoice());
    }

    [Fact]
    public void Connect_checks_the_address_asks_for_a_player_once_and_signs_in_silently_after_that()
    {
        var (online, platform, scene) = Start(settingsServer: "", commandLine: null);
        online.Address = "http://play.example.org";
        Assert.False(online.Connect());
        Assert.StartsWith("Not connected: plain http", online.Message);
        Assert.IsType<LocalGameServices>(platform.GameServices);

        online.Address = server.Address.ToString();
        Assert.True(online.Connect());
        var client = online.Client!;
        Run(platform, () => client.PendingSignIn is not null);
        client.PendingSignIn!.Submit(Names.Next("Sw"));
        Run(platform, () => scene.Find("authStatus")!.Get<TextLabel>()!.Text.StartsWith("Signed in as: ", StringComparison.Ordinal));

        online.Disconnect();
        Run(platform, () => scene.Find("authStatus")!.Get<TextLabel>()!.Text == "Sign-in failed");
        Assert.Equal("Playing offline with local accounts", online.StatusText);

        Assert.True(online.Connect());
        Run(platform, () => scene.Find("authStatus")!.Get<TextLabel>()!.Text.StartsWith("Signed in as: ", StringComparison.Ordinal));
        Assert.Null(online.Client!.PendingSignIn);
        online.Dispose();
    }
}
