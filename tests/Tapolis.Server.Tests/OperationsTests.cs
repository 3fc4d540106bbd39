/*
 * Tests how the server runs as a service: health answers, stopping, restarting, logging, backup
 * and the command line. Some tests host the server inside the test process, while others launch
 * its assembly with dotnet to see output, signals and exit codes. Servers started here directly
 * listen on port 0, so the system picks a free port and the real address must be read back before
 * a client can connect. Tests that make their own data folder remove it in a finally block, after
 * the servers using it have been disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Tapolis.Server.Tests;

public class OperationsTests
{
    [Theory, BothDatabases]
    public async Task Health_and_readiness_answer(Backend backend)
    {
        await using var s = await Running.StartAsync(backend);
        Assert.Equal("ok", await s.Http.GetStringAsync("healthz"));
        Assert.Equal("ready", await s.Http.GetStringAsync("readyz"));
        await Json.ProblemAsync(await s.Http.GetAsync("v1/nowhere"), HttpStatusCode.NotFound, "not-found");
        await Json.ProblemAsync(await s.Http.DeleteAsync("v1/players"), HttpStatusCode.MethodNotAllowed, "method-not-allowed");
    }

    /// <summary>A body that arrives in two parts, the second only when the test says so.</summary>
    private sealed class HeldBody(byte[] first, byte[] rest, TaskCompletionSource release, TaskCompletionSource started) : HttpContent
    {
        /// <summary>
        /// The flush pushes the first bytes out before the pause; without it they could sit in a
        /// buffer and the server might not see the request. The method then waits until the test
        /// completes release.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(first);
            await stream.FlushAsync();
            started.TrySetResult();
            await release.Task;
            await stream.WriteAsync(rest);
        }

        /// <summary>
        /// Announcing the full length up front tells the server that more bytes are due, so it
        /// can't take the first part for the whole body.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = first.Length + rest.Length;
            return true;
        }
    }

    [Theory, BothDatabases]
    public async Task Stopping_lets_a_request_in_flight_finish(Backend backend)
    {
        // This is completed from inside the server's callback. Running continuations
        // asynchronously keeps the rest of the test from executing on the server's thread within
        // that callback.
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var s = await Running.StartAsync(backend, o => o.RequestStarted = ctx =>
        {
            // Creating Ann also sends a request, so only the PUT may count as the arrival.
            if (ctx.Request.Method == "PUT") arrived.TrySetResult();
        });
        var ann = await s.NewPlayerAsync("Ann");
        // The cut after 10 bytes falls right behind the colon and space that follow "coins", so
        // the first part alone is not valid JSON.
        var body = System.Text.Encoding.UTF8.GetBytes("{\"coins\": {\"string\": \"12\"}}");
        var release = new TaskCompletionSource();
        var started = new TaskCompletionSource();
        var upload = ann.SendAsync(HttpMethod.Put, "v1/save", new HeldBody(body[..10], body[10..], release, started),
            m => m.Headers.TryAddWithoutValidation("If-None-Match", "*"));
        // The first signal says the client has sent its part, the second that the server has begun
        // the request. Stopping before both could catch the upload too early.
        await started.Task;
        await arrived.Task;
        // the request is in the server's hands; now the server is told to stop
        var stopping = s.StopServerAsync();
        // once the server has stopped listening, new connections are refused while this one lives on
        for (var i = 0; i < 600 && await StillListensAsync(s.Server.BaseAddress); i++) await Task.Delay(50);
        // The loop gives up after 600 tries with 50 ms pauses, about 30 seconds plus the time of
        // the probes, so the state has to be checked once more here.
        Assert.False(await StillListensAsync(s.Server.BaseAddress));
        // The rest of the body is released only now, so the answer must come from a server that is
        // already shutting down.
        release.SetResult();
        var answer = await upload;
        await stopping;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Version 1 in the ETag shows that the held upload was really stored.
        Assert.Equal("\"1\"", answer.Headers.ETag?.ToString());
    }

    /// <summary>
    /// A new client for each probe has no open connection to reuse, so it must connect afresh. An
    /// HTTP error status still counts as listening, because GetAsync throws only when the request
    /// itself fails.
    /// </summary>
    private static async Task<bool> StillListensAsync(Uri address)
    {
        using var fresh = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { BaseAddress = address };
        try
        {
            await fresh.GetAsync("healthz");
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Restarting_on_the_same_data_keeps_everything()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapolis-server-restart-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            string token;
            // The braces end the first server's life before the second opens the same folder; only
            // the token is carried over.
            await using (var first = await TapolisServer.StartAsync(new ServerSettings { DataDir = dir, Urls = "http://127.0.0.1:0" }))
            {
                using var http = new HttpClient { BaseAddress = first.BaseAddress };
                var made = await (await http.PostAsJsonAsync("v1/players", new { name = "Ann" })).Content.ReadFromJsonAsync<JsonElement>();
                token = made.GetProperty("deviceToken").GetString()!;
            }
            await using var second = await TapolisServer.StartAsync(new ServerSettings { DataDir = dir, Urls = "http://127.0.0.1:0" });
            using var again = new HttpClient { BaseAddress = second.BaseAddress };
            again.DefaultRequestHeaders.Authorization = new("Bearer", token);
            // The token was issued by the first server, so a 200 here means its device record was
            // read back from disk.
            Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("v1/devices")).StatusCode);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory, BothDatabases]
    public async Task The_log_holds_one_line_per_request_and_never_a_token_or_a_code(Backend backend)
    {
        // Log calls can come from several threads at once, hence a concurrent queue.
        var lines = new ConcurrentQueue<string>();
        await using var s = await Running.StartAsync(backend, o =>
        {
            // At the most detailed level the search for secrets also covers lines that a higher
            // level would hide.
            o.LogLevel = LogLevel.Trace;
            o.ExtraLogging = b => b.AddProvider(new ListProvider(lines));
        });
        var ann = await s.NewPlayerAsync("Ann");
        var code = (await (await ann.SendAsync(HttpMethod.Post, "v1/link-codes")).Content.ReadFromJsonAsync<JsonElement>())
            .GetProperty("code").GetString()!;
        var linked = await (await s.Http.PostAsJsonAsync("v1/devices", new { code })).Content.ReadFromJsonAsync<JsonElement>();
        await s.Http.PostAsJsonAsync("v1/devices", new { code = "3333-4444" });
        // The rejected token contains the real one, so logging it would be caught by the same
        // search.
        await s.SendAsync(HttpMethod.Get, "v1/devices", "wrong" + ann.Token);
        await ann.ReportAsync(5);

        Assert.Contains(lines, l => l.Contains("PUT /v1/leaderboards/dollars/score 200") && l.Contains(ann.Id));
        Assert.Contains(lines, l => l.Contains("GET /v1/devices 401"));
        // The code is looked for with and without its dash, in case it is logged in another form
        // than the one it was sent in.
        var secrets = new[] { ann.Token, linked.GetProperty("deviceToken").GetString()!, code, code.Replace("-", ""), "3333-4444" };
        foreach (var line in lines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
    }

    [Fact]
    public async Task The_program_prints_its_address_and_stops_cleanly_on_SIGTERM()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapolis-server-proc-" + Guid.NewGuid().ToString("N")[..8]);
        var dll = typeof(TapolisServer).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--data-dir", dir, "--urls", "http://127.0.0.1:0" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        try
        {
            string? line;
            Uri? address = null;
            // ReadLineAsync gives null once the program closes its output, so a failed start ends
            // the loop with no address and the assertion below fails.
            while ((line = await p.StandardOutput.ReadLineAsync()) is not null)
            {
                if (!line.StartsWith("Tapolis server listening on ")) continue;
                address = new Uri(line["Tapolis server listening on ".Length..].Split(' ')[0].TrimEnd(','));
                break;
            }
            Assert.NotNull(address);
            Assert.Contains("SQLite", line);
            using var http = new HttpClient { BaseAddress = address };
            Assert.Equal("ok", await http.GetStringAsync("healthz"));

            // Signal 15 is SIGTERM, which a program can handle. Process.Kill would end it at once,
            // with no chance to print its last line or choose its exit code.
            Assert.Equal(0, Kill(p.Id, 15));
            var rest = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("Tapolis server stopped.", rest);
        }
        finally
        {
            // After a failed assertion the program may still be running and must not outlive the
            // test. A missing folder also raises an IOException, which is ignored so that it
            // doesn't hide the first failure.
            if (!p.HasExited) p.Kill();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_online_backup_of_a_running_server_opens_as_a_server_of_its_own()
    {
        await using var s = await Running.StartAsync(Backend.Sqlite);
        var ann = await s.NewPlayerAsync("Ann");
        await ann.ReportAsync(1e21);
        var copyDir = Path.Combine(Path.GetTempPath(), "tapolis-server-backup-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(copyDir);
        try
        {
            // The backup runs in a second process while the first server still has the database
            // open. The file name matters, because the restored server is given only the folder.
            var (code, _, err) = await RunProgramAsync("--data-dir", s.Settings.DataDir!, "--backup", Path.Combine(copyDir, "tapolis-server.db"));
            Assert.True(code == 0, err);
            await using var restored = await Running.StartAsync(Backend.Sqlite, o => o.DataDir = copyDir);
            // Ann is not registered again: her old id and token work only if her account came
            // along in the copy.
            var again = new Player(restored, ann.Id, ann.Token);
            var top = (await again.GetJsonAsync("v1/leaderboards/dollars")).GetProperty("entries")[0];
            Assert.Equal(1e21, top.GetProperty("score").GetDouble());
        }
        finally
        {
            try { Directory.Delete(copyDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Both streams are read at the same time, since a child process blocks once a pipe nobody
    /// reads is full. A non-zero exit code is returned, not thrown, so the caller must check it.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> RunProgramAsync(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(TapolisServer).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await output, err);
    }

    [Fact]
    public async Task A_bad_option_exits_with_code_2()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(TapolisServer).Assembly.Location);
        info.ArgumentList.Add("--frobnicate");
        using var p = Process.Start(info)!;
        // This read ends when the program exits, so a program that ignored the option and began
        // serving would leave the test waiting here.
        var err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--frobnicate", err);
    }

    /// <summary>
    /// Calls the C library directly, so the test that uses it needs a Unix-like system. A return
    /// value of 0 means the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Loggers of different categories share the test's queue. The provider does not own it, so
    /// disposing has nothing to release.
    /// </summary>
    private sealed class ListProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines, categoryName);
        public void Dispose() { }
    }

    private sealed class ListLogger(ConcurrentQueue<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception is written out as well, so a secret in its message or stack trace would
        /// also be found.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
    }
}
