/*
 * Drives a store through failing saves and back to working ones, and checks what it reports on the
 * way. The theory makes one good save, breaks the folder, flushes 600 changed values, then checks
 * the log, the status and an emergency copy before it removes the cause and saves again. Run and
 * MountTmpfs supply the real disk faults, and Dispose takes the mount away. The last test covers
 * the notice sent after a successful save.
 */
using System.Diagnostics;
using Tapolis.Game.Persistence;

namespace Tapolis.Game.Tests.Persistence;

/// <summary>
/// A save that cannot be written: the folder deleted, the disk read-only or full. Each failure is said
/// once, shown through the save status, tried again, and ends when the cause does. The read-only and
/// full disks are real: a small tmpfs, where root can mount one.
/// </summary>
public sealed class SaveFailureTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// True only after a successful mount, so Dispose never tries to unmount a plain folder.
    /// </summary>
    private bool _mounted;

    public void Dispose()
    {
        // Has to come before the folder is deleted, since a mount point cannot be removed. The -l
        // detaches it even while something still holds a file open.
        if (_mounted) Run("umount", "-l", _dir.Path);
        _dir.Dispose();
    }

    /// <summary>
    /// Gives false both for a non-zero exit code and for a program that cannot be started, so
    /// callers need only one check.
    /// </summary>
    private static bool Run(params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args.Skip(1)) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private bool MountTmpfs(string size)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        _mounted = Run("mount", "-t", "tmpfs", "-o", $"size={size},mode=0700", "tmpfs", _dir.Path);
        return _mounted;
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("read-only")]
    [InlineData("full")]
    public void A_lasting_failure_is_logged_once_shown_and_ends_when_its_cause_does(string failure)
    {
        // Mounted before the store opens, so that its files lie on the small disk and not
        // underneath it.
        if (failure != "deleted" && !MountTmpfs("256k")) return; // no tmpfs without root
        var store = _dir.Open();
        store.SetString("coins", "1");
        Assert.True(store.Flush());
        var filler = Path.Combine(_dir.Path, "filler");

        switch (failure)
        {
            case "deleted":
                Directory.Delete(_dir.Path, recursive: true);
                break;
            case "read-only":
                Assert.True(Run("mount", "-o", "remount,ro", _dir.Path));
                break;
            case "full":
                using (var f = File.Create(filler))
                {
                    var block = new byte[4096];
                    // Flushing each block brings the disk-full error up inside this try, not later
                    // when the stream is disposed.
                    try { while (true) { f.Write(block); f.Flush(); } }
                    catch (IOException) { }
                }
                break;
        }

        // Lines logged up to here are skipped below, so only those from the loop are counted.
        var linesBefore = _dir.Log.Lines.Count;
        for (var i = 0; i < 600; i++)
        {
            // A new value each round, from 2 to 601, gives every flush something to write.
            store.SetString("coins", (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var saved = store.Flush();
            if (failure == "deleted") Assert.True(saved);
        }

        if (failure == "deleted")
        {
            // the folder came back, and with it the save
            Assert.True(_dir.Logged("was gone; made it again"));
            Assert.Equal("601", _dir.Open().GetString("coins"));
            return;
        }

        var reason = failure == "full" ? "the disk is full" : "the disk is read-only";
        Assert.Equal(reason, store.Status.Problem);
        var failures = _dir.Log.Lines.Skip(linesBefore).ToList();
        // 600 failed flushes in a row may leave just one line.
        Assert.Single(failures);
        Assert.Contains(reason, failures[0]);
        Assert.DoesNotContain(".tmp-", failures[0]);

        // Written outside the broken disk, in a folder of its own. It must hold 601, the value in
        // memory, while the last good save held 1.
        var emergency = store.WriteEmergencyCopy(Path.Combine(Path.GetTempPath(), "tapolis-emergency-" + Guid.NewGuid().ToString("N")));
        Assert.NotNull(emergency);
        Assert.Equal("601", PrefsJson.Read(File.ReadAllBytes(emergency)).ToStore().GetString("coins"));
        Directory.Delete(Path.GetDirectoryName(emergency)!, recursive: true);

        if (failure == "full") File.Delete(filler);
        else Assert.True(Run("mount", "-o", "remount,rw", _dir.Path));
        // No value is set first: the unsaved state from the loop must still be pending and go out
        // now.
        Assert.True(store.Flush());
        Assert.Null(store.Status.Problem);
        Assert.True(_dir.Logged("saved again"));
        Assert.Equal("601", _dir.Open().GetString("coins"));
    }

    [Fact]
    public void A_save_that_reached_the_disk_is_announced_with_its_bytes()
    {
        var store = _dir.Open();
        var notices = new List<Tapolis.Game.Platform.SavedFile>();
        store.Status.Saved += notices.Add;
        store.SetString("coins", "5");
        Assert.True(store.Flush());
        Assert.True(store.Flush()); // nothing new: no second notice

        var notice = Assert.Single(notices);
        Assert.Equal(_dir.Prefs, notice.Path);
        Assert.Equal(File.ReadAllBytes(_dir.Prefs), notice.Bytes.ToArray());
        Assert.Equal(store.Status.LastSavedUtc, notice.SavedAtUtc);
    }
}
