using System.Net.Sockets;
using Quorvex.Platform;

namespace Quorvex.Desktop.Host;

/// <summary>
/// Where the game's rank server is, found the way the game finds it (the environment, then the
/// setting, then the default), and whether the window should serve it itself: only a plain-HTTP
/// address on this machine, at the root path, where nothing answers yet.
/// </summary>
internal static class RankServerAddress
{
    public const string EnvironmentVariable = "QUORVEX_RANK_SERVER";

    public static string Resolve(Func<string, string?> environment, ISettings settings)
    {
        string? env = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
            return env.Trim().TrimEnd('/');
        string? stored = settings.GetString(Global.RANK_SERVER_KEY);
        return string.IsNullOrWhiteSpace(stored) ? Global.DEFAULT_RANK_SERVER : stored.Trim().TrimEnd('/');
    }

    /// <summary>Null when an embedded server could serve the address; else why not.</summary>
    public static string? WhyNotServable(string baseAddress)
    {
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri))
            return "it is not an address";
        if (uri.Scheme != Uri.UriSchemeHttp)
            return "it is not plain http";
        if (!uri.IsLoopback)
            return "it is not on this machine";
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0)
            return "it has a path";
        return null;
    }

    /// <summary>Whether something accepts connections at the address's host and port (waits at most <paramref name="timeout"/>).</summary>
    public static bool Answers(string baseAddress, TimeSpan timeout)
    {
        var uri = new Uri(baseAddress);
        try
        {
            using var client = new TcpClient(uri.HostNameType == UriHostNameType.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
            string host = uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns ? "127.0.0.1" : uri.DnsSafeHost;
            return client.ConnectAsync(host, uri.Port).Wait(timeout) && client.Connected;
        }
        catch (AggregateException e) when (e.InnerException is SocketException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
