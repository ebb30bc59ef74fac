using System.Net.Sockets;

namespace Quorvex.Desktop.Host;

/// <summary>
/// Whether the window should serve the game's rank server itself (the address is the game's own
/// <see cref="HostOptions.RankServerAddress"/>): only a plain-HTTP address on this machine, at the
/// root path, where nothing answers yet.
/// </summary>
internal static class RankServerAddress
{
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
