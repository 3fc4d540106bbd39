/*
 * Puts named pipes and links to devices where the store, the local services, the settings loader
 * and the log appender expect plain files, and checks that each copes without hanging. Plant
 * creates the odd file, Bounded runs the opening code under a time limit, and the assertions then
 * look at the recovered values and the log. Tests that plant something return early outside Linux.
 * The last test is about permissions instead: it reads back the Unix modes of the folders and
 * files a save leaves behind.
 */
using System.Runtime.InteropServices;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;
using Tapolis.Game.Services;

namespace Tapolis.Game.Tests.Persistence;

/// <summary>
/// Something other than a small regular file under one of the game's names: a FIFO would block the open
/// for ever and a link to /dev/zero would fill the memory. Each is refused with a log line, and the game
/// goes on.
/// </summary>
public sealed class FileKindTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case works in its own
    /// folder and Dispose clears it.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    private static void Plant(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // 0x180 is octal 0600, read and write for the owner. mkfifo reports failure through its
        // return value, not an exception, and fails if the path exists, so callers delete the old
        // file first.
        if (kind == "fifo") Assert.Equal(0, mkfifo(path, 0x180));
        else File.CreateSymbolicLink(path, kind);
    }

    // A hang is what these guard against, so the work runs beside the test and a hang fails it instead
    // of stalling the whole run.
    private static T Bounded<T>(Func<T> work)
    {
        var task = Task.Run(work);
        // Wait gives up on the task but does not cancel it, so a hung read keeps its thread. An
        // exception in the work surfaces here wrapped in an AggregateException.
        Assert.True(task.Wait(TimeSpan.FromMinutes(2)), "the read hung");
        return task.Result;
    }

    /// <summary>
    /// Pairs what to plant with the words expected in the log. Reading /dev/null ends at once with
    /// no bytes, so that row cannot hang; it shows that the file is refused for its kind.
    /// </summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "fifo", "named pipe" },
        { "/dev/zero", "character device" },
        { "/dev/null", "character device" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_save_that_is_no_regular_file_is_moved_aside_unread_and_the_newest_backup_is_loaded(string kind, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        var store = _dir.Open();
        store.SetString("coins", "1234");
        Assert.True(store.Flush());
        // The flush has to come first: it leaves the backup from which 1234 is recovered once the
        // main file is gone.
        File.Delete(_dir.Prefs);
        Plant(_dir.Prefs, kind);

        var opened = Bounded(_dir.Open);
        Assert.Equal(StoreOpening.Recovered, opened.Opening);
        Assert.Equal("1234", opened.GetString("coins"));
        Assert.True(_dir.Logged(said));
        Assert.Single(_dir.AsideFiles(), f => f.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal));
        Assert.True(RegularFile.IsRegular(_dir.Prefs)); // the recovered state is a real file again
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_backup_slot_that_is_no_regular_file_is_passed_over(string kind, string said)
    {
        // Kinds feeds both theories, and this one has no use for its second column.
        _ = said;
        if (!OperatingSystem.IsLinux()) return;
        var store = _dir.Open();
        store.SetString("coins", "77");
        Assert.True(store.Flush());
        File.Delete(_dir.Prefs);
        var m01 = Path.Combine(_dir.Backups, "m01.json");
        File.Delete(m01);
        if (kind == "fifo") Plant(m01, kind); // links in the folder are never taken for slots anyway

        var opened = Bounded(_dir.Open);
        Assert.Equal("77", opened.GetString("coins"));
        // With m01.json gone or unusable, 77 must come from another slot, so a single flush has to
        // fill more than one.
        Assert.NotEqual("m01.json", opened.RecoveredFrom);
    }

    [Theory]
    [InlineData(LocalGameServices.AccountFileName, "fifo")]
    [InlineData(LocalGameServices.LeaderboardFileName, "fifo")]
    [InlineData(LocalGameServices.LeaderboardFileName, "/dev/zero")]
    public void The_services_files_are_refused_when_they_are_no_regular_files(string name, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The leaderboard cases need a readable account, so that the planted file is the only
        // obstacle.
        if (name != LocalGameServices.AccountFileName)
            File.WriteAllText(Path.Combine(_dir.Path, LocalGameServices.AccountFileName), """{"DisplayName": "Ann"}""");
        Plant(Path.Combine(_dir.Path, name), kind);
        var loop = new MainLoopQueue();
        var services = Bounded(() =>
        {
            var s = new LocalGameServices(_dir.Path, loop, _dir.Log);
            s.Authenticate(silent: true, _ => { });
            // Moves the loop on so that callbacks queued by the sign-in have run before the score
            // is reported.
            loop.Advance(10);
            loop.RunDue();
            s.ReportScore(5, "board", _ => { });
            return s;
        });
        loop.Advance(10);
        loop.RunDue();
        Assert.NotNull(services);
        Assert.Contains(_dir.Log.Lines, l => l.Contains("not a regular file", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public void A_settings_file_that_is_no_regular_file_gives_the_built_in_settings(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(_dir.Path, "tapolis.settings.json");
        Plant(path, kind);
        // The comparison with a fresh instance relies on GameSettings comparing by value.
        Assert.Equal(new GameSettings(), Bounded(() => SettingsFile.Load(path, _dir.Log)));
        Assert.True(_dir.Logged("could not be read"));
    }

    [Fact]
    public void Appending_to_a_fifo_is_refused_without_blocking()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(_dir.Path, "tapolis.log");
        Plant(path, "fifo");
        // The exception is caught inside the work, so it arrives bare and not wrapped by the task.
        // IsType wants exactly IOException; a derived type would fail.
        var error = Bounded(() => Record.Exception(() => RegularFile.OpenAppend(path).Dispose()));
        Assert.IsType<IOException>(error);
    }

    [Fact]
    public void The_data_folder_and_every_file_written_in_it_are_private()
    {
        // Unix modes are all this test needs, so unlike the others it also runs on macOS.
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(_dir.Path, (UnixFileMode)0x1ED); // 0755, as an older version left it
        var store = _dir.Open();
        store.SetString("coins", "1");
        Assert.True(store.Flush());

        // 0x1C0 is octal 0700 and 0x180 is 0600. As the folder existed with wider rights, the
        // store must tighten it and not just set the mode on creation.
        Assert.Equal((UnixFileMode)0x1C0, File.GetUnixFileMode(_dir.Path));
        Assert.Equal((UnixFileMode)0x180, File.GetUnixFileMode(_dir.Prefs));
        Assert.Equal((UnixFileMode)0x1C0, File.GetUnixFileMode(_dir.Backups));
        foreach (var f in Directory.GetFiles(_dir.Backups)) Assert.Equal((UnixFileMode)0x180, File.GetUnixFileMode(f));
    }
}
