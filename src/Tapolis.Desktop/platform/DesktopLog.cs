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
/// output only, and says so once.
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
        if (_file is not null) log.AddSink(WriteToFile);
        else log.Line($"log: cannot write {_path} ({problem}); logging to standard output only");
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
        lock (_gate)
        {
            if (_file is null) return;
            var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            var bytes = Utf8.GetBytes(stamp + " " + line + "\n");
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

    public void Dispose()
    {
        lock (_gate)
        {
            // A disk that filled up or went away must not turn a clean quit into a crash.
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _file = null;
        }
    }
}
