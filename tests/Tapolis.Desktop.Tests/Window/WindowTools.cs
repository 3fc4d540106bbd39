using System.Diagnostics;
using Tapolis.Desktop.Loop;

namespace Tapolis.Desktop.Tests.Window;

/// <summary>
/// The window tests need an X server, its authority tool and a way to send real X input. A fresh machine
/// has none of them, so the first window test installs the missing ones from the system's packages; the
/// package names are fixed here, nothing from outside reaches the command.
/// </summary>
internal static class WindowTools
{
    private static readonly (string Program, string Package)[] Needed =
    {
        ("Xvfb", "xvfb"),
        ("xauth", "xauth"),
        ("xdotool", "xdotool"),
    };

    private static readonly object Gate = new();
    private static bool _checked;

    public static void EnsureInstalled()
    {
        lock (Gate)
        {
            if (_checked) return;
            var missing = Needed.Where(n => !OnPath(n.Program)).Select(n => n.Package).ToList();
            if (missing.Count > 0) Install(missing);
            _checked = true;
        }
    }

    /// <summary>One more tool that a single test needs, installed the same way when it is missing.</summary>
    public static void EnsureInstalled(string program, string package)
    {
        lock (Gate)
        {
            if (OnPath(program)) return;
            Install([package]);
            if (!OnPath(program)) throw new InvalidOperationException($"This test needs {program} (package {package}); installing it failed.");
        }
    }

    private static void Install(IReadOnlyList<string> packages)
    {
        var root = Environment.UserName == "root";
        Run(root ? "apt-get" : "sudo", root ? new[] { "update", "-qq" } : new[] { "apt-get", "update", "-qq" });
        var install = new List<string> { "install", "-y", "-qq", "--no-install-recommends" };
        install.AddRange(packages);
        if (!root) install.Insert(0, "apt-get");
        Run(root ? "apt-get" : "sudo", install);
        foreach (var (program, package) in Needed)
            if (!OnPath(program))
                throw new InvalidOperationException($"The window tests need {program} (package {package}); installing it failed.");
    }

    private static void Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', start.ArgumentList)} exited with {process.ExitCode}");
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
