using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvex.Desktop.Audio;

/// <summary>
/// Runs on the sound device's own thread over every mixed block, after raylib has summed the
/// voices and before the device turns floats into its samples (where anything past full scale
/// would be clipped). It keeps the mix under <see cref="Ceiling"/>: the gain drops at once on a
/// sample that would pass it and comes back slowly (<see cref="ReleaseSeconds"/>), so a dense
/// moment gets quieter instead of harsh. Each block also stamps <see cref="LastBlock"/>: the proof
/// that the device is still asking for sound.
/// </summary>
internal static unsafe class MixLimiter
{
    /// <summary>The loudest a mixed sample may come out: 1 dB under full scale.</summary>
    public const float Ceiling = 0.891f;
    public const float ReleaseSeconds = 0.25f;
    /// <summary>raylib mixes in stereo floats.</summary>
    public const int Channels = 2;
    private const float AssumedRate = 48000f;

    private static float s_gain = 1f;
    private static long s_lastBlock;
    private static int s_attached;

    /// <summary>Stopwatch time of the last block the device mixed; 0 before the first.</summary>
    public static long LastBlock => Volatile.Read(ref s_lastBlock);

    /// <summary>Hooks into raylib's mix once per process (the hook outlives a device that is opened again).</summary>
    public static void Attach()
    {
        if (Interlocked.Exchange(ref s_attached, 1) == 0)
            Raylib.AttachAudioMixedProcessor(&Process);
    }

    /// <summary>Applies the limiter to interleaved samples in place; <paramref name="gain"/> carries over between blocks.</summary>
    public static void Limit(Span<float> samples, int channels, ref float gain, float releasePerFrame)
    {
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++)
                peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            // Back towards 1 first, then down at once if this frame would pass the ceiling.
            if (gain < 1f)
                gain = MathF.Min(1f, gain + releasePerFrame);
            if (peak * gain > Ceiling)
                gain = Ceiling / peak * 0.99999f; // a hair under, so rounding cannot pass it
            if (gain < 1f)
            {
                for (int c = 0; c < channels; c++)
                    samples[i + c] *= gain;
            }
        }
    }

    /// <summary>How much the gain comes back per frame at the device's usual rate.</summary>
    public static float ReleasePerFrame => 1f / (ReleaseSeconds * AssumedRate);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process(void* buffer, uint frames)
    {
        Volatile.Write(ref s_lastBlock, Stopwatch.GetTimestamp());
        Limit(new Span<float>(buffer, (int)frames * Channels), Channels, ref s_gain, ReleasePerFrame);
    }
}
