using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Tapolis.Game.Persistence;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// Sends every log line to standard output and to tapolis.log in the log folder. The file is rotated
/// while the game runs, at <see cref="RotateAtBytes"/>, keeping <see cref="KeptFiles"/> older ones
/// (tapolis.log.1 the newest), so months of play or a failure that repeats cannot fill the disk. A file
/// that cannot be written, flushed or rotated never stops the game: the log then goes on to standard
/// output only, and says so once. The file is written by a thread of its own: a disk that stops
/// answering holds up that thread alone, never the frame loop, the quit save or whoever logs.
/// </summary>
internal sealed class DesktopLog : IDisposable
{
    public const string FileName = "tapolis.log";
    public const long RotateAtBytes = 1024 * 1024;
    public const int KeptFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _rotateAt;
    private FileStream? _file;
    private long _size;

    // Lines on their way to the file, stamped when they were logged. Bounded: on a disk that hangs for
    // hours the file misses lines, while standard output still has them all.
    private const int MostPending = 10_000;
    private readonly BlockingCollection<byte[]> _pending = new(MostPending);
    private Thread? _writer;
    private long _queued;
    private long _written;
    private bool _dropLogged;

    /// <summary>The log of this process, which its last moments let catch up (see <see cref="CatchUp"/>).</summary>
    public static DesktopLog? Current { get; private set; }

    public DesktopLog(Log log, string folder, long rotateAtBytes = RotateAtBytes)
    {
        Log = log;
        _path = Path.Combine(folder, FileName);
        _rotateAt = rotateAtBytes;
        log.AddSink(line => Console.Out.WriteLine(line));
        string? problem = null;
        try
        {
            DataFolderAccess.Create(folder);
            if (new FileInfo(_path).Exists && new FileInfo(_path).Length >= _rotateAt) Rotate();
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            _file = null;
        }
        if (_file is not null)
        {
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log file" };
            _writer.Start();
            log.AddSink(WriteToFile);
        }
        else log.Line($"log: cannot write {_path} ({problem}); logging to standard output only");
        Current = this;
    }

    public Log Log { get; }
    public string FilePath => _path;

    private void Open()
    {
        _file = RegularFile.OpenAppend(_path);
        _size = _file.Length;
    }

    private void WriteToFile(string line)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var bytes = Utf8.GetBytes(stamp + " " + line + "\n");
        try
        {
            if (_pending.TryAdd(bytes))
            {
                Interlocked.Increment(ref _queued);
                return;
            }
        }
        catch (InvalidOperationException)
        {
            return; // closed: the game is ending
        }
        if (_dropLogged) return;
        _dropLogged = true;
        Console.Out.WriteLine($"log: {_path} is not being written (is its disk answering?); lines go to standard output only until it catches up");
    }

    private void WriteLoop()
    {
        // This thread may wait on the disk for ever; the quit signals must find another one.
        Loop.QuitSignals.KeepOffThisThread();
        foreach (var bytes in _pending.GetConsumingEnumerable())
        {
            WriteNow(bytes);
            Interlocked.Increment(ref _written);
            if (_pending.Count == 0) _dropLogged = false;
        }
    }

    private void WriteNow(byte[] bytes)
    {
        lock (_gate)
        {
            if (_file is null) return;
            try
            {
                if (_size + bytes.Length > _rotateAt && _size > 0)
                {
                    _file.Dispose();
                    _file = null;
                    Rotate();
                    Open();
                }
                _file!.Write(bytes);
                _size += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                GiveUp(e.Message);
            }
        }
    }

    /// <summary>
    /// Waits, for at most <paramref name="longest"/>, until the lines logged so far are in the file; false
    /// when they are not (a disk that does not answer). For a process about to end without a clean exit.
    /// </summary>
    public bool CatchUp(TimeSpan longest)
    {
        var target = Interlocked.Read(ref _queued);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Interlocked.Read(ref _written) < target)
        {
            if (waited.Elapsed >= longest || _writer is not { IsAlive: true }) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    private void Rotate()
    {
        for (var n = KeptFiles - 1; n >= 1; n--)
        {
            var from = $"{_path}.{n}";
            if (File.Exists(from)) File.Move(from, $"{_path}.{n + 1}", overwrite: true);
        }
        if (File.Exists(_path)) File.Move(_path, _path + ".1", overwrite: true);
    }

    private void GiveUp(string problem)
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
        Console.Out.WriteLine($"log: cannot write {_path} any more ({problem}); logging to standard output only");
    }

    /// <summary>Writes what is still on its way, unless the disk keeps it waiting, then closes the file.</summary>
    public void Dispose()
    {
        if (_pending.IsAddingCompleted) return;
        _pending.CompleteAdding();
        // A disk that hangs keeps the writer; the game still ends, and the file misses the last lines.
        if (_writer is not null && !_writer.Join(DisposeWait)) return;
        lock (_gate)
        {
            // A disk that filled up or went away must not turn a clean quit into a crash.
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _file = null;
        }
        if (Current == this) Current = null;
    }

    /// <summary>How long closing the log waits for the lines still on their way to the file.</summary>
    public static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(2);
}
