using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tapolis.Server.Tests;

/// <summary>
/// A private PostgreSQL cluster for this test run: initdb into a temporary folder, pg_ctl start on a
/// free loopback port, and removal when the run ends. Each test gets a database of its own in it.
/// </summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<Task<PostgresCluster>> Shared = new(StartAsync);

    private readonly string _root;
    private readonly string _bin;
    private readonly bool _asPostgresUser;

    private PostgresCluster(string root, string bin, int port, bool asPostgresUser)
    {
        _root = root;
        _bin = bin;
        Port = port;
        _asPostgresUser = asPostgresUser;
    }

    public int Port { get; }

    private const string OwnerFile = "owner.pid";

    public static Task<PostgresCluster> GetAsync() => Shared.Value;

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Timeout=30;Command Timeout=60";

    /// <summary>A fresh, empty database.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using var c = new NpgsqlConnection(ConnectionString("postgres"));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    private static async Task<PostgresCluster> StartAsync()
    {
        var bin = Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")))
            ?? throw new InvalidOperationException("PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb); .ci/run installs it.");
        RemoveAbandoned();
        var root = Path.Combine(Path.GetTempPath(), "tapolis-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        // The owner's pid tells other runs on this machine that the folder is alive while initdb is
        // still filling it, before any postmaster.pid exists.
        File.WriteAllText(Path.Combine(root, OwnerFile), Environment.ProcessId.ToString());
        // initdb refuses to run as root, so as root the cluster belongs to the postgres user.
        var asPostgres = Environment.UserName == "root";
        if (asPostgres) await RunAsync("chown", ["postgres:postgres", root], false);
        var port = FreePort();
        var cluster = new PostgresCluster(root, bin, port, asPostgres);
        var data = Path.Combine(root, "data");
        await cluster.PgAsync("initdb", ["-D", data, "-A", "trust", "-U", "postgres", "--no-sync", "-E", "UTF8"]);
        await cluster.PgAsync("pg_ctl", ["-D", data, "-l", Path.Combine(root, "log"), "-w", "-t", "60", "-o",
            $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_buffers=64MB", "start"]);
        // The test host is ended without ceremony when the run is over, so a watcher of its own, outside
        // the host's process tree, stops the cluster and removes the folder once the host is gone.
        var pgCtl = Path.Combine(bin, "pg_ctl");
        var stop = (asPostgres ? "runuser -u postgres -- " : "") + $"'{pgCtl}' -D '{data}' -m immediate -w stop";
        var watcher = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; {stop}; rm -rf '{root}'";
        await RunAsync("bash", ["-c", $"setsid bash -c \"{watcher}\" </dev/null >/dev/null 2>&1 &"], true);
        return cluster;
    }

    /// <summary>Folders of earlier runs that could not clean up after themselves (a killed test host).</summary>
    private static void RemoveAbandoned()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "tapolis-pg-*"))
        {
            var pidFile = Path.Combine(dir, "data", "postmaster.pid");
            var ownerFile = Path.Combine(dir, OwnerFile);
            try
            {
                if (File.Exists(ownerFile) && int.TryParse(File.ReadAllText(ownerFile).Trim(), out var owner) && IsAlive(owner)) continue;
                if (File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out var pid) && IsAlive(pid)) continue;
                if (Directory.GetLastWriteTimeUtc(dir) > DateTime.UtcNow.AddMinutes(-1) && !File.Exists(pidFile)) continue;
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsAlive(int pid)
    {
        try { return !Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return false; }
    }

    private Task PgAsync(string tool, string[] args) =>
        _asPostgresUser
            ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(_bin, tool), .. args], true)
            : RunAsync(Path.Combine(_bin, tool), args, true);

    private static async Task RunAsync(string file, string[] args, bool quiet)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} failed ({p.ExitCode}): {await errors}{await output}");
        _ = quiet;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
