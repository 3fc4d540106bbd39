using Tapolis.Desktop.Platform;

namespace Tapolis.Desktop.Tests.Platform;

public sealed class StartupProfileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tapolis-profile-" + Guid.NewGuid().ToString("N"));
    private readonly string _own;
    private readonly string _shipped;

    public StartupProfileTests()
    {
        _own = Directory.CreateDirectory(Path.Combine(_root, "state")).FullName;
        _shipped = Directory.CreateDirectory(Path.Combine(_root, "game")).FullName;
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // A first start takes the shipped list whole; a player's own list, even a damaged one, is theirs to
    // keep (the runtime drops what it cannot use and writes a new one at the end of that start).
    [Theory]
    [InlineData(null, new byte[] { 1, 2, 3 }, true, new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 9, 9 }, new byte[] { 1, 2, 3 }, false, new byte[] { 9, 9 })]
    [InlineData(new byte[0], new byte[] { 1, 2, 3 }, false, new byte[0])]
    [InlineData(null, null, false, null)]
    public void The_shipped_profile_seeds_only_a_folder_without_one(byte[]? own, byte[]? shipped, bool seeded, byte[]? after)
    {
        var ownFile = Path.Combine(_own, StartupProfile.FileName);
        if (own is not null) File.WriteAllBytes(ownFile, own);
        if (shipped is not null) File.WriteAllBytes(Path.Combine(_shipped, StartupProfile.FileName), shipped);

        Assert.Equal(seeded, StartupProfile.Seed(_own, _shipped));

        // Nothing else is left in the player's folder: no copy under another name.
        Assert.Equal(after is null ? [] : [ownFile], Directory.GetFiles(_own));
        if (after is not null) Assert.Equal(after, File.ReadAllBytes(ownFile));
    }

    [Fact]
    public void A_copy_left_half_done_by_an_earlier_start_is_replaced()
    {
        File.WriteAllBytes(Path.Combine(_own, StartupProfile.FileName + ".new"), [7]);
        File.WriteAllBytes(Path.Combine(_shipped, StartupProfile.FileName), [1, 2, 3]);

        Assert.True(StartupProfile.Seed(_own, _shipped));

        Assert.Equal([Path.Combine(_own, StartupProfile.FileName)], Directory.GetFiles(_own));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(_own, StartupProfile.FileName)));
    }
}
