/*
 * Runs the online client against a real HTTPS server whose self-signed certificate is made afresh
 * for each test. One test uses the client's ordinary certificate checks and expects a refusal; the
 * other supplies a handler that accepts this one certificate and expects a sign-in. xUnit awaits
 * InitializeAsync before each test and DisposeAsync after it, so both find the server running.
 * Each test submits a name in the sign-in dialog, then turns the main loop with Pump until the
 * outcome shows.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tapolis.Game.Platform;
using Tapolis.Game.Services.Online;
using Tapolis.Game.Tests.Services;
using Tapolis.Server;

namespace Tapolis.Game.Tests.Services.Online;

/// <summary>The real server over HTTPS with a certificate of the test's own, which no system trusts.</summary>
public sealed class CertificateTests : IAsyncLifetime
{
    private readonly string _dir = TempDir.Create();
    private X509Certificate2 _certificate = null!;
    private TapolisServer _server = null!;

    public async Task InitializeAsync()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Listing the loopback address makes the certificate fit the host in the URL, so the
        // refusal comes from the unknown issuer and not from a name mismatch.
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        _certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        var pfx = Path.Combine(_dir, "server.pfx");
        // The PFX carries the private key too, which the server needs for the handshake; the
        // password must match the one in the settings below.
        File.WriteAllBytes(pfx, _certificate.Export(X509ContentType.Pfx, "test"));
        // Port 0 lets the system pick a free port, so clients must take the address from
        // BaseAddress.
        _server = await TapolisServer.StartAsync(new ServerSettings
        {
            DataDir = _dir,
            Urls = "https://127.0.0.1:0",
            CertificatePath = pfx,
            CertificatePassword = "test",
            RateLimits = RateLimitSettings.Unlimited,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops first because its data and certificate file are in the folder deleted
        // last.
        await _server.DisposeAsync();
        _certificate.Dispose();
        TempDir.Delete(_dir);
    }

    private OnlineGameServices Client(string dir, MainLoopQueue loop, Log log, HttpMessageHandler? handler = null) =>
        new(new OnlineSetup(_server.BaseAddress, dir) { Handler = handler, Timeout = TimeSpan.FromSeconds(20) }, loop, log);

    /// <summary>
    /// Each pass adds 0.25 s of loop time but sleeps only 2 ms, so four passes make one loop
    /// second. The limit is a minute of real time.
    /// </summary>
    private static void Pump(MainLoopQueue loop, Func<bool> until)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until() && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            loop.Advance(0.25);
            loop.RunDue();
            Thread.Sleep(2);
        }
        // Checked once more, so running out of time fails the test here.
        Assert.True(until());
    }

    [Fact]
    public void An_untrusted_certificate_is_reported_and_nothing_is_sent()
    {
        var loop = new MainLoopQueue();
        var log = new Log();
        using var client = Client(_dir, loop, log);
        client.Authenticate(silent: false, _ => { });
        var dialog = client.PendingSignIn!;
        dialog.Submit("Trusting");
        // Pump tests its condition before the first pass, so this relies on Submit setting Busy
        // before it returns.
        Pump(loop, () => !dialog.Busy);
        Assert.Equal("The server's certificate was refused, so nothing was sent.", dialog.ValidationMessage);
        Assert.Equal(OnlineStatus.CertificateRefused, client.Status);
        Assert.StartsWith("The server's certificate was refused", client.StatusText);
        Assert.False(client.IsAuthenticated);
        Assert.Contains(log.Lines, l => l.Contains("certificate", StringComparison.Ordinal));
    }

    [Fact]
    public void Https_works_with_a_certificate_that_is_trusted()
    {
        var pinned = _certificate.GetCertHashString(HashAlgorithmName.SHA256);
        // The callback's result decides the handshake: a missing certificate or any other hash is
        // refused.
        var handler = new SocketsHttpHandler
        {
            // Trust exactly this test's certificate, the way a machine would trust its own root.
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, _, _) =>
                    cert is not null && new X509Certificate2(cert).GetCertHashString(HashAlgorithmName.SHA256) == pinned,
            },
        };
        var loop = new MainLoopQueue();
        using var client = Client(_dir, loop, new Log(), handler);
        client.Authenticate(silent: false, _ => { });
        // The remainder is taken before the joining: process 123456 gives "Secure3456".
        client.PendingSignIn!.Submit("Secure" + Environment.ProcessId % 10000);
        Pump(loop, () => client.IsAuthenticated);
        Assert.Equal(OnlineStatus.Online, client.Status);
    }
}
