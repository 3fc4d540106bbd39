using System.Globalization;
using System.Text;
using Tapolis.Game.Platform;

namespace Tapolis.Desktop.Platform;

/// <summary>
/// Sends every log line to standard output and to tapolis.log in the data folder. The file keeps one
/// earlier generation so that it cannot grow without bound over months of play.
/// </summary>
internal sealed class DesktopLog : IDisposable
{
    private const long RotateAtBytes = 2 * 1024 * 1024;
    private readonly StreamWriter? _file;

    public DesktopLog(Log log, string dataDir)
    {
        Log = log;
        log.AddSink(line => Console.Out.WriteLine(line));
        var path = Path.Combine(dataDir, "tapolis.log");
        string? problem = null;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateAtBytes) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            log.AddSink(WriteToFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is not null) log.Line($"log: cannot write {path} ({problem}); logging to standard output only");
    }

    public Log Log { get; }

    private void WriteToFile(string line)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        _file!.WriteLine(stamp + " " + line);
    }

    public void Dispose() => _file?.Dispose();
}
