using System.Diagnostics;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// A private X server for the window tests. Xvfb picks a free display itself (-displayfd) and reports it
/// once it accepts connections, so no display number is guessed and nothing races another test run.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Process _xvfb;

    public XvfbFixture()
    {
        WindowTools.EnsureInstalled();
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "2560x1440x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        try
        {
            _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb could not be started (package xvfb).", e);
        }
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (line is null || !int.TryParse(line.Trim(), out var display))
            throw new InvalidOperationException($"Xvfb did not report a display (said '{line}')");
        Display = ":" + display;
    }

    public string Display { get; }

    public void Dispose()
    {
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
    // One X server, and one game window at a time on it: pointer tests click at screen positions.
    public const string Name = "window";
}
