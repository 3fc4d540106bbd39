/*
 * Checks when StartupProfile.Seed copies the profile shipped with the game over the player's own.
 * Ship stands for installing a build, and writing to OwnFile stands for the runtime recording a
 * start. Seed returns true when it copied, and it must recognise a shipped profile it has already
 * taken even after the player's file was rewritten, so the order of these calls is what each test
 * is about.
 */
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

    private string OwnFile => Path.Combine(_own, StartupProfile.FileName);

    /// <summary>
    /// The time is set after the write, which would otherwise stamp the file with the current time.
    /// A fixed day lets a test ship two files that differ in size but not in time.
    /// </summary>
    private void Ship(byte[] profile, int day)
    {
        var path = Path.Combine(_shipped, StartupProfile.FileName);
        File.WriteAllBytes(path, profile);
        File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, day, 0, 0, 0, DateTimeKind.Utc));
    }

    [Fact]
    public void A_first_start_takes_the_shipped_profile_and_then_keeps_its_own()
    {
        Ship([1, 2, 3], day: 1);
        Assert.True(StartupProfile.Seed(_own, _shipped));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(OwnFile));
        // Nothing half-copied is left under another name.
        Assert.DoesNotContain(Directory.GetFiles(_own), f => f.EndsWith(".new", StringComparison.Ordinal));

        // The runtime rewrites the player's profile at the end of each start; the next start keeps it.
        File.WriteAllBytes(OwnFile, [9, 9]);
        Assert.False(StartupProfile.Seed(_own, _shipped));
        Assert.Equal([9, 9], File.ReadAllBytes(OwnFile));
    }

    // The player's profile was recorded on other binaries than the shipped one's: an update (same size or
    // not), or a profile from before this build shipped one. It would match nothing, so it is replaced.
    [Theory]
    [InlineData(new byte[] { 4, 5, 6 }, 2)]
    [InlineData(new byte[] { 4, 5, 6, 7 }, 1)]
    public void An_updated_game_replaces_the_profile_of_the_old_one(byte[] update, int day)
    {
        Ship([1, 2, 3], day: 1);
        StartupProfile.Seed(_own, _shipped);
        // Unlike any shipped content, so the bytes show whose profile is in place.
        File.WriteAllBytes(OwnFile, [9, 9]);

        // The first row keeps the size at 3 bytes and changes only the day; the second keeps the
        // day and grows to 4 bytes. Either difference alone must count as an update.
        Ship(update, day);
        Assert.True(StartupProfile.Seed(_own, _shipped));
        Assert.Equal(update, File.ReadAllBytes(OwnFile));
        // The update is now the one already taken, so a further start must not copy it again.
        Assert.False(StartupProfile.Seed(_own, _shipped));
    }

    [Fact]
    public void A_profile_recorded_before_any_was_shipped_is_replaced_once()
    {
        // A profile exists but Seed has never run here, so nothing shows that it belongs to this
        // build.
        File.WriteAllBytes(OwnFile, [9, 9]);
        Ship([1, 2, 3], day: 1);
        Assert.True(StartupProfile.Seed(_own, _shipped));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(OwnFile));
    }

    [Fact]
    public void Without_a_shipped_profile_the_players_own_is_left_alone()
    {
        File.WriteAllBytes(OwnFile, [9, 9]);
        Assert.False(StartupProfile.Seed(_own, _shipped));
        // The folder must hold just the player's file, so Seed may not leave any note of its own
        // when there was nothing to copy.
        Assert.Equal([OwnFile], Directory.GetFiles(_own));
        Assert.Equal([9, 9], File.ReadAllBytes(OwnFile));
    }

    [Fact]
    public void A_copy_left_half_done_by_an_earlier_start_is_replaced()
    {
        // The leftover has the name used for a copy in progress. It must neither block the new
        // copy nor end up as the profile.
        File.WriteAllBytes(OwnFile + ".new", [7]);
        Ship([1, 2, 3], day: 1);
        Assert.True(StartupProfile.Seed(_own, _shipped));
        Assert.False(File.Exists(OwnFile + ".new"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(OwnFile));
    }
}
