using Tapolis.Game.Persistence;
using Tapolis.Game.Services.Online;
using Tapolis.Game.Tests.Services;

namespace Tapolis.Game.Tests.Services.Online;

/// <summary>
/// Two data folders play one player in turn and offline, against the real server. After every
/// sequence no progress is lost without the player's choice, and the chosen save is the one in play.
/// </summary>
public sealed class CloudSaveTests(OnlineServer server) : IClassFixture<OnlineServer>, IDisposable
{
    private readonly List<string> _dirs = new();
    private readonly List<FaultProxy> _proxies = new();

    public void Dispose()
    {
        foreach (var p in _proxies) p.Dispose();
        foreach (var d in _dirs) TempDir.Delete(d);
    }

    private string Folder()
    {
        var d = TempDir.Create();
        _dirs.Add(d);
        return d;
    }

    private FaultProxy Proxy()
    {
        var p = new FaultProxy(server.Address);
        _proxies.Add(p);
        return p;
    }

    /// <summary>The dollars of the save the cloud holds for this computer's player, read straight from the server.</summary>
    private double CloudDollars(Computer c) => Cloud(c).Dollars;

    private (double Dollars, string Version) Cloud(Computer c)
    {
        using var http = new HttpClient { BaseAddress = server.Address };
        http.DefaultRequestHeaders.Authorization = new("Bearer", c.Online.Files.ReadAccount(server.Address)!.DeviceToken);
        using var answer = http.GetAsync("v1/save").GetAwaiter().GetResult();
        var body = answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        return (StoredNumbers.Read(PrefsJson.Read(body).ToStore().GetString("coins", "0"))!.Value, answer.Headers.ETag!.Tag);
    }

    private static void Tap(Computer c, int times)
    {
        for (var i = 0; i < times; i++) c.Press("TapButton");
    }

    private static Computer Open(Uri address, string dir, string device)
    {
        var c = new Computer(address, dataDir: dir, device: device).Start();
        c.Wait(() => c.Online.IsIdle || c.Online.Conflict is not null, "the start's cloud check");
        return c;
    }

    /// <summary>The first computer makes a player and quits with <paramref name="dollars"/>; the second links to it.</summary>
    private (string Desk, string Laptop) Linked(double dollars, Uri deskAddress, Uri laptopAddress, bool laptopTakesCloud)
    {
        var desk = Folder();
        var laptop = Folder();
        string code;
        using (var first = new Computer(deskAddress, dataDir: desk, device: "desk").Start())
        {
            first.CreatePlayer(Names.Next("Cl"));
            Tap(first, (int)dollars);
            first.Save();
            first.Wait(() => first.Online.IsIdle, "the first upload");
            first.Online.RequestLinkCode();
            first.Wait(() => first.Online.LinkCode is not null, "a link code");
            code = first.Online.LinkCode!.Code;
            first.Quit();
        }
        using (var second = new Computer(laptopAddress, dataDir: laptop, device: "laptop").Start())
        {
            second.Link(code);
            second.Wait(() => second.Online.Conflict is not null, "the cloud save offered");
            var offer = second.Online.Conflict!;
            Assert.Equal(ConflictCause.CloudIsNewer, offer.Cause);
            Assert.Equal((dollars, "desk"), (offer.Cloud.Dollars, offer.Cloud.Device));
            Assert.Equal(0, offer.Local.Dollars);
            if (laptopTakesCloud) offer.UseCloud();
            else offer.KeepLocal();
            second.Wait(() => second.Online.IsIdle, "the choice carried out");
            Assert.Equal(laptopTakesCloud ? dollars : 0, second.Click.coins);
            second.Quit();
        }
        return (desk, laptop);
    }

    [Fact]
    public void A_linked_computer_is_offered_the_cloud_save_and_plays_it_keeping_its_own_as_a_backup()
    {
        var (_, laptop) = Linked(40, server.Address, server.Address, laptopTakesCloud: true);

        var kept = Directory.GetFiles(laptop, FilePreferenceStore.FileName + ".before-cloud-*");
        Assert.Single(kept);
        using var again = Open(server.Address, laptop, "laptop");
        Assert.Null(again.Online.Conflict);
        Assert.Equal(40, again.Click.coins);
    }

    [Fact]
    public void Keeping_this_computers_save_replaces_the_cloud_and_the_other_computer_is_asked_before_anything_changes()
    {
        var (desk, _) = Linked(30, server.Address, server.Address, laptopTakesCloud: false);

        using var first = Open(server.Address, desk, "desk");
        var conflict = first.Online.Conflict;
        Assert.NotNull(conflict);
        Assert.Equal((30.0, 0.0, "laptop"), (conflict.Local.Dollars, conflict.Cloud.Dollars, conflict.Cloud.Device));
        // Nothing is replaced while the question is open: the desk still plays and keeps its 30.
        first.Save();
        first.Passes(20);
        Assert.Equal(30, first.Click.coins);
        Assert.Equal(30, first.SavedDollars);
        Assert.Same(conflict, first.Online.Conflict);

        conflict.KeepLocal();
        first.Wait(() => first.Online.IsIdle, "the desk's save uploaded");
        first.Quit();

        // Asked once about that pair: the next start finds the two in step.
        using var again = Open(server.Address, desk, "desk");
        Assert.Null(again.Online.Conflict);
        Assert.Equal(30, again.Click.coins);
    }

    [Fact]
    public void A_question_put_off_changes_neither_copy_and_comes_back_until_it_is_answered()
    {
        var (desk, _) = Linked(30, server.Address, server.Address, laptopTakesCloud: false);

        using (var first = Open(server.Address, desk, "desk"))
        {
            var conflict = first.Online.Conflict!;
            var cloudBefore = Cloud(first);
            conflict.Later();
            Assert.True(conflict.Postponed);
            Assert.Contains(first.Log, l => l.Contains("put off the choice"));

            // Play goes on: the desk's own saves reach its disk, and none goes over the cloud's copy.
            Tap(first, 5);
            first.Save();
            first.Passes(60);
            Assert.Equal(35, first.SavedDollars);
            Assert.Equal(cloudBefore, Cloud(first));
            Assert.False(first.Online.IsIdle);

            // Opening the online options asks again; putting it off once more keeps it waiting.
            first.Online.AskAgain();
            Assert.Same(conflict, first.Online.Conflict);
            Assert.False(conflict.Postponed);
            conflict.Later();
            first.Quit();
        }

        // Never answered, so the next start asks about the same pair again; then the answer is carried out.
        using var again = Open(server.Address, desk, "desk");
        var asked = again.Online.Conflict;
        Assert.NotNull(asked);
        Assert.False(asked.Postponed);
        Assert.Equal((35.0, 0.0), (asked.Local.Dollars, asked.Cloud.Dollars));
        asked.KeepLocal();
        again.Wait(() => again.Online.IsIdle, "the desk's save uploaded");
        Assert.Equal(35, CloudDollars(again));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_computers_that_played_offline_come_back_in_turn_and_the_second_is_asked(bool laptopTakesCloud)
    {
        var deskProxy = Proxy();
        var laptopProxy = Proxy();
        var (desk, laptop) = Linked(10, deskProxy.Address, laptopProxy.Address, laptopTakesCloud: true);

        deskProxy.Fault = Fault.Drop;
        laptopProxy.Fault = Fault.Drop;
        using (var d = new Computer(deskProxy.Address, dataDir: desk, device: "desk").Start())
        {
            Tap(d, 50);
            d.Quit();
        }
        using (var l = new Computer(laptopProxy.Address, dataDir: laptop, device: "laptop").Start())
        {
            Tap(l, 20);
            l.Quit();
        }

        deskProxy.Fault = Fault.None;
        using (var d = Open(deskProxy.Address, desk, "desk"))
        {
            Assert.Null(d.Online.Conflict);
            d.Save();
            d.Wait(() => d.Online.IsIdle, "the desk's upload");
            d.Quit();
        }

        laptopProxy.Fault = Fault.None;
        using var laptopAgain = Open(laptopProxy.Address, laptop, "laptop");
        Assert.NotNull(laptopAgain.Online.Conflict);
        var conflict = laptopAgain.Online.Conflict!;
        Assert.Equal((30.0, 60.0, "desk"), (conflict.Local.Dollars, conflict.Cloud.Dollars, conflict.Cloud.Device));
        Assert.Equal(30, laptopAgain.SavedDollars);

        if (laptopTakesCloud) conflict.UseCloud();
        else conflict.KeepLocal();
        laptopAgain.Wait(() => laptopAgain.Online.IsIdle, "the choice carried out");
        var chosen = laptopTakesCloud ? 60.0 : 30.0;
        Assert.Equal(chosen, laptopAgain.Click.coins);
        laptopAgain.Save();
        laptopAgain.Wait(() => laptopAgain.Online.IsIdle, "in step");
        Assert.Equal(chosen, laptopAgain.SavedDollars);
        laptopAgain.Quit();

        // The save not chosen is still somewhere: the laptop's 30 beside its save file, or the desk's 60
        // on the desk until the desk's own player decides.
        if (laptopTakesCloud)
        {
            var kept = Directory.GetFiles(laptop, FilePreferenceStore.FileName + ".before-cloud-*").OrderBy(f => f).Last();
            Assert.Equal("30", PrefsJson.Read(File.ReadAllBytes(kept)).ToStore().GetString("coins"));
        }
        // The laptop saved since, so the desk is asked too, and keeps its own until its player answers.
        using var deskAgain = Open(deskProxy.Address, desk, "desk");
        Assert.NotNull(deskAgain.Online.Conflict);
        Assert.Equal((60.0, chosen, "laptop"), (deskAgain.Online.Conflict.Local.Dollars, deskAgain.Online.Conflict.Cloud.Dollars,
            deskAgain.Online.Conflict.Cloud.Device));
        Assert.Equal(60, deskAgain.SavedDollars);
    }

    [Fact]
    public void A_stale_upload_brings_up_the_same_question_and_the_cloud_save_is_then_played()
    {
        var (desk, laptop) = Linked(10, server.Address, server.Address, laptopTakesCloud: true);
        using var l = Open(server.Address, laptop, "laptop");
        using var d = Open(server.Address, desk, "desk");
        Assert.Null(l.Online.Conflict);
        Assert.Null(d.Online.Conflict);

        Tap(d, 5);
        d.Save();
        d.Wait(() => d.Online.IsIdle, "the desk's upload");

        Tap(l, 3);
        l.Save();
        l.Wait(() => l.Online.Conflict is not null, "the question after the refused upload");
        var conflict = l.Online.Conflict!;
        Assert.Equal(ConflictCause.StaleUpload, conflict.Cause);
        Assert.Equal((13.0, 15.0, "desk"), (conflict.Local.Dollars, conflict.Cloud.Dollars, conflict.Cloud.Device));
        Assert.Equal(13, l.SavedDollars);

        // Play goes on while the question is open, and saves stay on this computer.
        Tap(l, 1);
        l.Save();
        l.Passes(40);
        Assert.Equal(14, l.SavedDollars);
        Assert.Equal(15, CloudDollars(l));

        conflict.UseCloud();
        l.Wait(() => l.Online.IsIdle, "the cloud save in play");
        Assert.Equal(1, l.Restarts);
        Assert.Equal(15, l.Click.coins);
        Assert.Equal(15, l.SavedDollars);
        // The cloud still holds the save the player chose, as it was: this computer's save never went up over it.
        Assert.Equal((15.0, conflict.CloudVersion), Cloud(l));
        var kept = Directory.GetFiles(laptop, FilePreferenceStore.FileName + ".before-cloud-*").OrderBy(f => f).Last();
        Assert.Equal("14", PrefsJson.Read(File.ReadAllBytes(kept)).ToStore().GetString("coins"));
        // And as the backup slot that --restore-backup puts back.
        var slot = Path.Combine(StoreBackups.FolderOf(laptop), StoreBackups.BeforeImportSlot);
        Assert.Equal("14", PrefsJson.Read(File.ReadAllBytes(slot)).ToStore().GetString("coins"));
    }
}
