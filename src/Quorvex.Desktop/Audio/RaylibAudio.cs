/*
 * Turns the engine's sound sources into calls on AudioOutput, which owns the device. Play sends a
 * looping source through TrackOf to a music track and any other through ClipOf to a one-shot
 * voice. Both look in a cache by asset path first and go through Load on a miss. Stop and Update
 * reach only sources that Play has already tied to a track.
 */
using Quorvex.Platform;

namespace Quorvex.Desktop.Audio;

/// <summary>
/// The engine's sound backend on the window's device: a looping source streams its clip as
/// music (so the background track can change pitch while it plays), everything else plays
/// as one-shots. Clips load on first use; a missing or unreadable one is logged once,
/// naming the file, and stays silent.
/// </summary>
internal sealed class RaylibAudio(AudioOutput output, TemplateStore assets, DesktopLog log) : IAudioBackend
{
    private readonly Dictionary<string, SoundClip?> _clips = new();
    private readonly Dictionary<SoundSource, MusicTrack> _tracks = new();
    /// <summary>
    /// Keyed by asset path, so sources looping the same clip share one track, and with it one
    /// pitch, volume and play state. A null value records a failed load.
    /// </summary>
    private readonly Dictionary<string, MusicTrack?> _trackFiles = new();

    public AudioOutput Output => output;

    public void Play(SoundSource source)
    {
        if (source.clip == null)
            return;
        if (source.loop)
        {
            var track = TrackOf(source);
            if (track == null)
                return;
            // Pitch and volume are stored on the track even without a stream, so they still apply
            // when a device opens later.
            output.SetPitch(track, source.pitch);
            output.SetVolume(track, source.volume);
            output.Play(track);
        }
        else if (ClipOf(source.clip.path) is { } clip)
        {
            output.Play(clip, source.pitch, source.volume);
        }
    }

    public void Stop(SoundSource source)
    {
        // One-shots have no entry here, so they ring out.
        if (_tracks.TryGetValue(source, out var track))
            output.Stop(track);
    }

    public void Update(SoundSource source)
    {
        if (_tracks.TryGetValue(source, out var track))
        {
            output.SetPitch(track, source.pitch);
            output.SetVolume(track, source.volume);
        }
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (ClipOf(clip.path) is { } c)
            output.Play(c, pitch, volume);
    }

    private MusicTrack? TrackOf(SoundSource source)
    {
        if (_tracks.TryGetValue(source, out var known))
            return known;
        string path = source.clip!.path;
        if (!_trackFiles.TryGetValue(path, out var track))
        {
            track = Load(path, output.LoadMusic);
            // Null is stored too, which keeps a broken file from being read and logged again at
            // each Play.
            _trackFiles[path] = track;
        }
        if (track != null)
            _tracks[source] = track;
        return track;
    }

    private SoundClip? ClipOf(string path)
    {
        if (!_clips.TryGetValue(path, out var clip))
        {
            clip = Load(path, output.LoadSound);
            _clips[path] = clip;
        }
        return clip;
    }

    private T? Load<T>(string assetPath, Func<string, T> load) where T : class
    {
        string? file = assets.FileOf(assetPath, ".wav");
        if (file == null)
        {
            log.Error($"sound \"{assetPath}\" is not an asset path");
            return null;
        }
        try
        {
            // Missing and unreadable files become null here; other exceptions pass to the caller.
            return load(file);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException)
        {
            log.Error(e.Message);
            return null;
        }
    }
}
