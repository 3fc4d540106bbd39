using System.Net;

namespace Tapolis.Game.Services.Online;

/// <summary>
/// The rule for a server address, wherever it comes from (Options, the settings file, the command
/// line): an absolute https address, or plain http to this computer only. The device token travels in
/// every call, and over plain http anyone on the way could read it.
/// </summary>
public static class OnlineAddress
{
    public const string Rule = "a server address is https://host[:port][/path], or http:// to this computer only (localhost, 127.x.x.x, ::1)";

    /// <summary>The address as a base for the calls (with a trailing slash), or null with the reason.</summary>
    public static Uri? Parse(string? text, out string problem)
    {
        problem = "";
        var trimmed = (text ?? "").Trim();
        if (trimmed.Length == 0 || trimmed.Length > 2000 || !Uri.TryCreate(trimmed, UriKind.Absolute, out var uri))
        {
            problem = Rule;
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && IsThisComputer(uri)))
        {
            problem = uri.Scheme == Uri.UriSchemeHttp ? "plain http is only for a server on this computer; use https://" : Rule;
            return null;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "a server address has no user name, query or fragment";
            return null;
        }
        var path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return new UriBuilder(uri.Scheme, uri.Host, uri.Port, path).Uri;
    }

    private static bool IsThisComputer(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
