using System.Net.Sockets;
using Quorvex.Desktop.Audio;

namespace Quorvex.Desktop.Tests;

/// <summary>The pieces that keep sound from hurting the game: the mix's limiter, the device's watch, the server's knock.</summary>
public class SoundSurvivalTests
{
    private const int Rate = 48000;

    /// <summary>Four voices at 0.8 each, of different pitches: sums up to 3.2, far past full scale.</summary>
    private static float[] DenseMoment(int frames)
    {
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate, v = 0;
            foreach (float hz in (ReadOnlySpan<float>)[220f, 331f, 440f, 587f])
                v += 0.8f * MathF.Sin(2 * MathF.PI * hz * t);
            samples[2 * i] = v;
            samples[2 * i + 1] = -v;
        }
        return samples;
    }

    [Fact]
    public void A_dense_mix_never_reaches_full_scale()
    {
        var samples = DenseMoment(Rate / 2);
        Assert.True(samples.Max(MathF.Abs) > 2.5f, "the test mix is meant to clip");
        float gain = 1;
        // In blocks of the size a device asks for, the gain carried from one to the next.
        for (int at = 0; at < samples.Length; at += 960)
            MixLimiter.Limit(samples.AsSpan(at, Math.Min(960, samples.Length - at)), 2, ref gain, MixLimiter.ReleasePerFrame);
        Assert.All(samples, s => Assert.True(MathF.Abs(s) <= MixLimiter.Ceiling + 1e-6f, $"{s} passes the ceiling"));
        // Limited, not silenced: the loud moment stays loud.
        Assert.True(samples.Max(MathF.Abs) > 0.85f);
    }

    [Fact]
    public void A_quiet_mix_passes_untouched_and_the_gain_comes_back_after_a_loud_one()
    {
        var quiet = DenseMoment(4800).Select(s => s * 0.2f).ToArray();
        var copy = (float[])quiet.Clone();
        float gain = 1;
        MixLimiter.Limit(quiet, 2, ref gain, MixLimiter.ReleasePerFrame);
        Assert.Equal(copy, quiet);

        MixLimiter.Limit(DenseMoment(4800), 2, ref gain, MixLimiter.ReleasePerFrame);
        Assert.True(gain < 0.5f);
        // Silence for longer than the release brings it back to 1.
        MixLimiter.Limit(new float[(int)(MixLimiter.ReleaseSeconds * Rate * 2.2f) * 2], 2, ref gain, MixLimiter.ReleasePerFrame);
        Assert.Equal(1f, gain);
    }

    [Theory]
    // now, last block, expected: a device that mixes is never silent; one that stopped is, after the stretch
    [InlineData(new[] { 0.0, 1.0, 2.0, 3.0 }, new[] { 0.0, 0.99, 1.98, 2.97 }, false)]
    [InlineData(new[] { 0.0, 0.5, 1.0, 1.5, 2.0, 2.5 }, new[] { 0.0, 0.0, 0.0, 0.0, 0.0, 0.0 }, true)]
    [InlineData(new[] { 0.0, 0.5, 1.0, 1.5, 1.9 }, new[] { 0.0, 0.0, 0.0, 0.0, 0.0 }, false)]
    // the game itself stood still for a minute (the machine asleep): the device gets a fresh look
    [InlineData(new[] { 0.0, 0.5, 60.5, 61.0 }, new[] { 0.0, 0.0, 0.0, 0.0 }, false)]
    public void The_watch_tells_a_stopped_device_from_a_quiet_one(double[] checks, double[] lastBlocks, bool silentAtTheEnd)
    {
        var watch = new DeviceWatch();
        watch.Opened(0);
        bool silent = false;
        for (int i = 0; i < checks.Length; i++)
            silent = watch.IsSilent(checks[i], lastBlocks[i]);
        Assert.Equal(silentAtTheEnd, silent);
    }

    [Theory]
    [InlineData("unix:/run/pulse/native", null, null, "/run/pulse/native")]
    [InlineData("/tmp/p/native", null, null, "/tmp/p/native")]
    [InlineData("tcp:sound.example:4713 unix:/x/native", null, null, "/x/native")]
    [InlineData("tcp:sound.example:4713", null, "/run/user/0", null)]
    [InlineData(null, "/tmp/pr", "/run/user/0", "/tmp/pr/native")]
    [InlineData(null, null, "/run/user/1000", "/run/user/1000/pulse/native")]
    [InlineData(null, null, null, null)]
    public void The_sound_servers_socket_is_found_where_the_sound_library_looks(string? server, string? runtimePath, string? xdg, string? expected)
    {
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = server, ["PULSE_RUNTIME_PATH"] = runtimePath, ["XDG_RUNTIME_DIR"] = xdg };
        Assert.Equal(expected, SoundServer.SocketPath(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_knock_at_the_socket_tells_a_listening_server_from_a_gone_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvex-sock-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "native");
        try
        {
            Assert.False(SoundServer.Answers(path));
            using (var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                listener.Bind(new UnixDomainSocketEndPoint(path));
                listener.Listen(1);
                Assert.True(SoundServer.Answers(path));
            }
            // Closed (a killed server may leave its file behind): nobody answers there.
            Assert.False(SoundServer.Answers(path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
