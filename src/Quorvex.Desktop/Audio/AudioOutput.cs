using Raylib_cs;

namespace Quorvex.Desktop.Audio;

/// <summary>
/// Sound through raylib, gated on the device: with no sound device (or sound turned off)
/// every clip is still checked on load, the game is told once, and everything else is
/// silent. Raylib does not guard for us: LoadSoundAlias crashes without a device and
/// IsMusicValid says yes to a stream that has nowhere to play.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    /// <summary>Copies of each clip, so a one-shot can start while the last one still rings.</summary>
    public const int VoicesPerClip = 4;

    private readonly DesktopLog _log;
    private readonly List<SoundClip> _clips = [];
    private readonly List<MusicTrack> _tracks = [];
    private bool _muted;
    private bool _disposed;
    private bool _triedDevice;

    public AudioOutput(DesktopLog log, bool enabled)
    {
        _log = log;
        if (enabled)
            InitDevice();
        else
            _log.Info("sound is off");
    }

    /// <summary>True when a device plays our sound.</summary>
    public bool IsReady { get; private set; }

    private void InitDevice()
    {
        _triedDevice = true;
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
            _log.Info("no sound device: the game goes on silent");
    }

    /// <summary>
    /// Opens the device now when the game started with sound off and the player turns it on: the
    /// clips and tracks loaded so far get their voices and streams, and the music plays on from
    /// where the game is. Tried once; without a device the game stays silent.
    /// </summary>
    public void OpenDevice()
    {
        if (_triedDevice || _disposed)
            return;
        InitDevice();
        if (!IsReady)
            return;
        _log.Info("sound device opened");
        Raylib.SetMasterVolume(_muted ? 0f : 1f);
        foreach (var clip in _clips)
        {
            Wave wave = LoadWave(clip.Path);
            clip.Voices = Voices(Raylib.LoadSoundFromWave(wave), clip.Path, wave);
            Raylib.UnloadWave(wave);
        }
        foreach (var track in _tracks)
        {
            track.Stream = Stream(track.Path);
            track.HasStream = true;
            Raylib.SetMusicPitch(track.Stream, track.Pitch);
            Raylib.SetMusicVolume(track.Stream, track.Volume);
            if (track.Playing)
                Raylib.PlayMusicStream(track.Stream);
        }
    }

    public bool IsMuted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (IsReady)
                Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    /// <summary>Loads a short clip; fails naming the file when it is missing or unreadable, device or not.</summary>
    public SoundClip LoadSound(string path)
    {
        Wave wave = LoadWave(path);
        var clip = new SoundClip(path);
        if (IsReady)
            clip.Voices = Voices(Raylib.LoadSoundFromWave(wave), path, wave);
        Raylib.UnloadWave(wave);
        _clips.Add(clip);
        return clip;
    }

    /// <summary>Loads a looping track streamed from its file; the same checks as <see cref="LoadSound"/>.</summary>
    public MusicTrack LoadMusic(string path)
    {
        // Decoding it once up front catches a broken file even when there is no device.
        Raylib.UnloadWave(LoadWave(path));
        var track = new MusicTrack(path);
        if (IsReady)
        {
            track.Stream = Stream(path);
            track.HasStream = true;
        }
        _tracks.Add(track);
        return track;
    }

    /// <summary>Plays a one-shot on the clip's next free voice (or the oldest one).</summary>
    public void Play(SoundClip clip, float pitch = 1f, float volume = 1f)
    {
        if (!IsReady || clip.Voices == null)
            return;
        int voice = -1;
        for (int i = 0; i < clip.Voices.Length; i++)
        {
            int k = (clip.NextVoice + i) % clip.Voices.Length;
            if (!Raylib.IsSoundPlaying(clip.Voices[k]))
            {
                voice = k;
                break;
            }
        }
        if (voice < 0)
            voice = clip.NextVoice;
        clip.NextVoice = (voice + 1) % clip.Voices.Length;
        Sound s = clip.Voices[voice];
        Raylib.SetSoundPitch(s, pitch);
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public void Play(MusicTrack track)
    {
        track.Playing = true;
        if (track.HasStream)
            Raylib.PlayMusicStream(track.Stream);
    }

    public void Stop(MusicTrack track)
    {
        track.Playing = false;
        if (track.HasStream)
            Raylib.StopMusicStream(track.Stream);
    }

    public void SetPitch(MusicTrack track, float pitch)
    {
        if (track.Pitch == pitch)
            return;
        track.Pitch = pitch;
        if (track.HasStream)
            Raylib.SetMusicPitch(track.Stream, pitch);
    }

    public void SetVolume(MusicTrack track, float volume)
    {
        if (track.Volume == volume)
            return;
        track.Volume = volume;
        if (track.HasStream)
            Raylib.SetMusicVolume(track.Stream, volume);
    }

    /// <summary>Once per frame: keeps the music streams fed.</summary>
    public void Update()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var track = _tracks[i];
            if (track.Playing && track.HasStream)
                Raylib.UpdateMusicStream(track.Stream);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!IsReady)
            return;
        foreach (var track in _tracks)
        {
            if (track.HasStream)
                Raylib.UnloadMusicStream(track.Stream);
        }
        foreach (var clip in _clips)
        {
            if (clip.Voices == null)
                continue;
            for (int i = clip.Voices.Length - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(clip.Voices[i]);
            Raylib.UnloadSound(clip.Voices[0]);
        }
        Raylib.CloseAudioDevice();
    }

    private static Sound[] Voices(Sound first, string path, Wave wave)
    {
        if (!Raylib.IsSoundValid(first))
        {
            Raylib.UnloadWave(wave);
            throw new InvalidDataException($"sound {path} could not be loaded");
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = first;
        for (int i = 1; i < VoicesPerClip; i++)
            voices[i] = Raylib.LoadSoundAlias(first);
        return voices;
    }

    private static Music Stream(string path)
    {
        Music music = Raylib.LoadMusicStream(path);
        if (music.FrameCount == 0 || !Raylib.IsMusicValid(music))
            throw new InvalidDataException($"music {path} could not be loaded");
        music.Looping = true;
        return music;
    }

    private static Wave LoadWave(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"missing sound: {path}", path);
        Wave wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave))
            throw new InvalidDataException($"sound {path} could not be read");
        return wave;
    }
}

/// <summary>A loaded one-shot sound; silent when there is no device.</summary>
internal sealed class SoundClip(string path)
{
    public string Path { get; } = path;
    internal Sound[]? Voices;
    internal int NextVoice;
}

/// <summary>A loaded music track; keeps its pitch and play state even when silent.</summary>
internal sealed class MusicTrack(string path)
{
    public string Path { get; } = path;
    public bool Playing { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    public float Volume { get; internal set; } = 1f;
    internal Music Stream;
    internal bool HasStream;
}
