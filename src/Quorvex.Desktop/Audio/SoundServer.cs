using System.Net.Sockets;

namespace Quorvex.Desktop.Audio;

/// <summary>
/// Whether a PulseAudio-speaking sound server (PulseAudio itself, or PipeWire's) answers at the
/// socket the sound library would use: PULSE_SERVER's "unix:" path, else the user's runtime folder.
/// Knocking there is cheap, so the game asks before it tries to open the device again.
/// </summary>
internal static class SoundServer
{
    /// <summary>The socket the sound library connects to, or null when none is known (another server kind, or a TCP address).</summary>
    public static string? SocketPath(Func<string, string?> environment)
    {
        string? server = environment("PULSE_SERVER");
        if (!string.IsNullOrWhiteSpace(server))
        {
            // A list of servers may be given; the first local one is where the library goes first.
            foreach (string s in server.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (s.StartsWith("unix:", StringComparison.Ordinal))
                    return s["unix:".Length..];
                if (s.StartsWith('/'))
                    return s;
            }
            return null;
        }
        string? runtime = environment("PULSE_RUNTIME_PATH");
        if (!string.IsNullOrEmpty(runtime))
            return Path.Combine(runtime, "native");
        string? xdg = environment("XDG_RUNTIME_DIR");
        return string.IsNullOrEmpty(xdg) ? null : Path.Combine(xdg, "pulse", "native");
    }

    /// <summary>True when something accepts a connection at <paramref name="socketPath"/>.</summary>
    public static bool Answers(string socketPath)
    {
        if (!File.Exists(socketPath))
            return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
