using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tapolis.Game.Tests.Services.Online;

/// <summary>What the proxy does with the next connections.</summary>
public enum Fault
{
    /// <summary>Passes everything through.</summary>
    None,

    /// <summary>Accepts and closes at once: a server that is not there.</summary>
    Drop,

    /// <summary>Reads the request and holds the answer until <see cref="FaultProxy.Release"/>: a server that hangs.</summary>
    Hold,

    /// <summary>Answers with bytes that are no HTTP at all.</summary>
    Garble,

    /// <summary>Answers 200 with a body that promises JSON and is not.</summary>
    TornJson,

    /// <summary>Answers 500.</summary>
    ServerError,

    /// <summary>Answers 429 with Retry-After: 1.</summary>
    TooMany,
}

/// <summary>
/// A small loopback TCP proxy in front of the real server, which misbehaves on demand. A change of
/// fault closes the connections already piped, so that the client's next call sees the new fault.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _upstream;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile Fault _fault;
    private int _held;

    public FaultProxy(Uri upstream)
    {
        _upstream = upstream;
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = AcceptLoop();
    }

    public Uri Address { get; }

    /// <summary>How many requests the proxy holds now.</summary>
    public int Held => Volatile.Read(ref _held);

    public Fault Fault
    {
        get => _fault;
        set
        {
            _fault = value;
            lock (_open)
            {
                foreach (var c in _open) c.Dispose();
                _open.Clear();
            }
        }
    }

    /// <summary>Lets the held requests through to the server, and passes everything from now on.</summary>
    public void Release()
    {
        Fault = Fault.None;
        _release.TrySetResult();
        _release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Handle(client);
        }
    }

    private async Task Handle(TcpClient client)
    {
        var fault = _fault;
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            switch (fault)
            {
                case Fault.Drop:
                    return;
                case Fault.Garble:
                    await ReadHead(stream);
                    await stream.WriteAsync("\u0007garbage, not HTTP at all\r\n\r\n"u8.ToArray());
                    return;
                case Fault.TornJson:
                    await ReadHead(stream);
                    await Answer(stream, "200 OK", "application/json", "{\"rank\": 1, \"be");
                    return;
                case Fault.ServerError:
                    await ReadHead(stream);
                    await Answer(stream, "500 Internal Server Error", "application/problem+json", "{\"title\":\"down\"}");
                    return;
                case Fault.TooMany:
                    await ReadHead(stream);
                    await Answer(stream, "429 Too Many Requests", "application/problem+json", "{\"title\":\"slow down\"}", "Retry-After: 1\r\n");
                    return;
                case Fault.Hold:
                    Interlocked.Increment(ref _held);
                    try
                    {
                        await _release.Task.WaitAsync(_stop.Token);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref _held);
                    }
                    break;
            }
            lock (_open) _open.Add(client);
            using var server = new TcpClient();
            await server.ConnectAsync(_upstream.Host, _upstream.Port, _stop.Token);
            var upstream = server.GetStream();
            var up = stream.CopyToAsync(upstream, _stop.Token);
            var down = upstream.CopyToAsync(stream, _stop.Token);
            await Task.WhenAny(up, down);
        }
        catch (Exception)
        {
            // A connection the proxy cut, or the client gave up on: both are the point of this proxy.
        }
        finally
        {
            lock (_open) _open.Remove(client);
        }
    }

    private static async Task ReadHead(NetworkStream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 65536 && await stream.ReadAsync(one) == 1)
        {
            seen.Add(one[0]);
            var n = seen.Count;
            if (n >= 4 && seen[n - 4] == '\r' && seen[n - 3] == '\n' && seen[n - 2] == '\r' && seen[n - 1] == '\n') return;
        }
    }

    private static Task Answer(NetworkStream stream, string status, string type, string body, string extra = "")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status}\r\nContent-Type: {type}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n{extra}\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(bytes).ToArray()).AsTask();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Fault = Fault.None;
        _release.TrySetResult();
    }
}
