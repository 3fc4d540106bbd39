using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Tapolis.Release.Tests;

/// <summary>
/// The Linux release, built once for all the tests by tools/release.sh into a temporary folder and
/// unpacked there, with a private X server to run it on.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(20);
    private readonly Process _xvfb;

    public ReleaseBuild()
    {
        Root = Path.GetFullPath(typeof(ReleaseBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "RepoRoot").Value!);
        Version = Regex.Match(File.ReadAllText(Path.Combine(Root, "Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;
        Folder = Path.Combine(Path.GetTempPath(), "tapolis-release-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Tools.EnsureInstalled();

        var dist = Path.Combine(Folder, "dist");
        // At low priority: the other test projects run meanwhile, and some of them wait on real servers.
        var build = Tools.Run("nice", ["-n", "15", "bash", Path.Combine(Root, "tools", "release.sh"), "--linux-only", "--dist", dist],
            BuildTimeout, BuildEnvironment());
        Assert.True(build.ExitCode == 0, $"tools/release.sh failed ({build.ExitCode})\n{build.Output}");
        Archive = Path.Combine(dist, $"tapolis-{Version}-linux-x64.tar.gz");
        Assert.True(File.Exists(Archive), $"no archive {Archive}\n{build.Output}");

        var unpacked = Path.Combine(Folder, "unpacked");
        Directory.CreateDirectory(unpacked);
        var tar = Tools.Run("tar", ["-xzf", Archive, "-C", unpacked], TimeSpan.FromMinutes(2));
        Assert.True(tar.ExitCode == 0, tar.Output);
        Game = Path.Combine(unpacked, $"tapolis-{Version}-linux-x64");

        _xvfb = StartXvfb(out var display);
        Display = display;
    }

    public string Root { get; }
    public string Version { get; }
    public string Folder { get; }
    public string Archive { get; }

    /// <summary>The unpacked archive's folder.</summary>
    public string Game { get; }

    public string Display { get; }

    public string NewFolder(string name)
    {
        var path = Path.Combine(Folder, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// What the game runs with: the X server, silent audio, and a PATH with no .NET on it, so the test
    /// shows that a player needs no .NET install.
    /// </summary>
    public Dictionary<string, string?> PlayerEnvironment(string? home = null)
    {
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = Display,
            ["ALSOFT_DRIVERS"] = "null",
            ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
            ["LANG"] = "C.UTF-8",
        };
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (name.StartsWith("DOTNET_", StringComparison.Ordinal) || name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)
                || name.StartsWith("SDL_", StringComparison.Ordinal) || name == "XDG_DATA_HOME" || name == "XDG_STATE_HOME")
                env[name] = null;
        if (home is not null) env["HOME"] = home;
        return env;
    }

    // The test host's own build settings would steer the inner build into the test's folders.
    private static Dictionary<string, string?> BuildEnvironment()
    {
        var env = new Dictionary<string, string?>();
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.Ordinal)
                || name is "MSBuildExtensionsPath" or "MSBuildSDKsPath" or "DOTNET_HOST_PATH")
                env[name] = null;
        return env;
    }

    private static Process StartXvfb(out string display)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (line is null || !int.TryParse(line.Trim(), out var number))
            throw new InvalidOperationException($"Xvfb did not report a display (said '{line}')");
        display = ":" + number;
        return xvfb;
    }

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
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBuild>
{
    public const string Name = "release";
}

/// <summary>The outcome of one finished command: its exit code and what it printed on both streams.</summary>
public sealed record ToolResult(int ExitCode, string Output);

/// <summary>Runs the system's tools, installing from the system's packages those a fresh machine lacks.</summary>
public static class Tools
{
    // Fixed names only: nothing from outside reaches the install command.
    private static readonly (string Program, string Package)[] Needed =
    [
        ("Xvfb", "xvfb"),
        ("xdotool", "xdotool"),
        ("xprop", "x11-utils"),
        ("desktop-file-validate", "desktop-file-utils"),
        ("appstreamcli", "appstream"),
    ];

    private static readonly object Gate = new();
    private static bool _checked;

    public static void EnsureInstalled()
    {
        lock (Gate)
        {
            if (_checked) return;
            var missing = Needed.Where(n => !OnPath(n.Program)).Select(n => n.Package).Distinct().ToList();
            if (missing.Count > 0)
            {
                var root = Environment.UserName == "root";
                var env = new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" };
                List<string> update = root ? ["update", "-qq"] : ["apt-get", "update", "-qq"];
                List<string> install = root ? ["install", "-y", "-qq", "--no-install-recommends", .. missing]
                    : ["apt-get", "install", "-y", "-qq", "--no-install-recommends", .. missing];
                Run(root ? "apt-get" : "sudo", update, TimeSpan.FromMinutes(10), env);
                var r = Run(root ? "apt-get" : "sudo", install, TimeSpan.FromMinutes(10), env);
                Assert.True(r.ExitCode == 0, $"installing {string.Join(' ', missing)} failed\n{r.Output}");
            }
            _checked = true;
        }
    }

    public static ToolResult Run(string program, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? environment = null,
        string? workingDirectory = null)
    {
        using var p = StartProcess(program, args, environment, workingDirectory, out var output);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new ToolResult(-1, $"{program} did not finish within {timeout}\n{output}");
        }
        p.WaitForExit();
        lock (output) return new ToolResult(p.ExitCode, output.ToString());
    }

    public static Process StartProcess(string program, IEnumerable<string> args, IDictionary<string, string?>? environment,
        string? workingDirectory, out StringBuilder output)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v is null) start.Environment.Remove(k);
                else start.Environment[k] = v;
        var text = new StringBuilder();
        output = text;
        var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (text) text.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
