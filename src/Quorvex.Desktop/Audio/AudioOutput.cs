using System.Diagnostics;
using Raylib_cs;

namespace Quorvex.Desktop.Audio;

/// <summary>
/// Sound through raylib, gated on the device: with no sound device (or sound turned off)
/// every clip is still checked on load, the game is told once, and everything else is
/// silent. Raylib does not guard for us: LoadSoundAlias crashes without a device and
/// IsMusicValid says yes to a stream that has nowhere to play.
/// A device that stops mixing (a PulseAudio server killed mid-game) is given up: the loss is
/// logged, its sounds are let go, and it is never closed, because miniaudio's PulseAudio loop
/// then waits for ever; the process's exit takes it. When a sound server answers again the
/// device is opened anew and every clip loaded again. Closing a working device has a deadline
/// for the same reason. While the game is held (paused, minimised, under an ad) the music pauses.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    /// <summary>Copies of each clip, so a one-shot can start while the last one still rings.</summary>
    public const int VoicesPerClip = 4;
    /// <summary>Longest wait for the device to close when the game ends; past it the process's exit closes it.</summary>
    public static readonly TimeSpan CloseDeadline = TimeSpan.FromMilliseconds(500);
    /// <summary>How long a device that was opened again may take to mix its first block.</summary>
    public const double OpeningSeconds = 1.5;
    /// <summary>Waits between tries to open the device again, the last one repeated.</summary>
    public static readonly double[] RetrySeconds = [1, 2, 5, 10];

    private enum DeviceState { Off, Missing, Open, Opening, Lost }

    private readonly DesktopLog _log;
    private readonly Func<string, string?> _environment;
    private readonly List<SoundClip> _clips = [];
    private readonly List<MusicTrack> _tracks = [];
    private readonly DeviceWatch _watch = new();
    private DeviceState _state;
    private bool _muted;
    private bool _held;
    private bool _disposed;
    private double _openedAt;
    private double _retryAt;
    private int _retries;

    public AudioOutput(DesktopLog log, bool enabled, Func<string, string?>? environment = null)
    {
        _log = log;
        _environment = environment ?? Environment.GetEnvironmentVariable;
        if (!enabled)
        {
            _log.Info("sound is off");
            return;
        }
        if (!HasLibrary())
            return;
        MixLimiter.Attach();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            _state = DeviceState.Open;
            _watch.Opened(Now);
        }
        else
        {
            _state = DeviceState.Missing;
            _log.Info("no sound device: the game goes on silent");
        }
    }

    /// <summary>True when a device plays our sound.</summary>
    public bool IsReady => _state == DeviceState.Open;

    /// <summary>False once the device was tried and nothing plays (no sound library, no device, a server gone); true before it is tried.</summary>
    public bool IsAvailable => _state is DeviceState.Off or DeviceState.Open;

    private bool _noLibrary;

    // Without a sound library the device would open onto nothing and say it is ready.
    private bool HasLibrary()
    {
        if (SoundLibrary.WhyNone() is string why)
        {
            _noLibrary = true;
            _state = DeviceState.Missing;
            _log.Info(why);
            return false;
        }
        SoundLibrary.QuietAlsa();
        return true;
    }

    /// <summary>
    /// Opens the device now when the game started with sound off and the player turns it on: the
    /// clips and tracks loaded so far get their voices and streams, and the music plays on from
    /// where the game is. Tried once; without a device the game stays silent.
    /// </summary>
    public void OpenDevice()
    {
        if (_state != DeviceState.Off || _disposed)
            return;
        if (!HasLibrary())
            return;
        MixLimiter.Attach();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _state = DeviceState.Missing;
            _log.Info("no sound device: the game goes on silent");
            return;
        }
        _log.Info("sound device opened");
        LoadAll(Now);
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

    /// <summary>While the game is held (paused, minimised, an ad over it) the music pauses where it is.</summary>
    public bool IsHeld
    {
        get => _held;
        set
        {
            if (_held == value)
                return;
            _held = value;
            if (!IsReady)
                return;
            foreach (var track in _tracks)
            {
                if (!track.Playing || !track.HasStream)
                    continue;
                if (value)
                    Raylib.PauseMusicStream(track.Stream);
                else
                    Raylib.ResumeMusicStream(track.Stream);
            }
        }
    }

    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Loads a short clip; fails naming the file when it is missing or unreadable, device or not.</summary>
    public SoundClip LoadSound(string path)
    {
        Wave wave = LoadWave(path);
        var clip = new SoundClip(path);
        try
        {
            if (IsReady)
                LoadVoices(clip, wave);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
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
            OpenStream(track);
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
            StartStream(track);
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

    /// <summary>Once per frame: keeps the music streams fed and watches the device.</summary>
    public void Update()
    {
        switch (_state)
        {
            case DeviceState.Open:
                double now = Now;
                if (_watch.IsSilent(now, MixLimiter.LastBlock / (double)Stopwatch.Frequency))
                {
                    Lose(now);
                    return;
                }
                for (int i = 0; i < _tracks.Count; i++)
                {
                    var track = _tracks[i];
                    if (track.Playing && track.HasStream && !_held)
                        Raylib.UpdateMusicStream(track.Stream);
                }
                break;
            case DeviceState.Opening:
                CheckOpening(Now);
                break;
            case DeviceState.Lost or DeviceState.Missing:
                if (Now >= _retryAt)
                    TryOpenAgain(Now);
                break;
        }
    }

    private void Lose(double now)
    {
        _log.Error("sound: the device has mixed nothing for 2 s (its sound server stopped?); the game goes on silent and opens it again when a sound server answers");
        // The stuck device is never closed (that waits for ever); its clips are let go now.
        ForgetStreams();
        _state = DeviceState.Lost;
        _retries = 0;
        _retryAt = now + RetrySeconds[0];
    }

    private void TryOpenAgain(double now)
    {
        if (_noLibrary)
            return;
        _retryAt = now + RetrySeconds[Math.Min(_retries++, RetrySeconds.Length - 1)];
        string? socket = SoundServer.SocketPath(_environment);
        bool answers = socket != null && SoundServer.Answers(socket);
        // A device missing from the start is only tried again where a server now answers; a lost
        // one also where no server socket is known (its device may have been a card of its own).
        if (!answers && (socket != null || _state == DeviceState.Missing))
            return;
        bool wasMissing = _state == DeviceState.Missing;
        _openedAt = now;
        Raylib.InitAudioDevice();
        if (wasMissing)
        {
            // Never opened before: raylib's own answer holds.
            if (Raylib.IsAudioDeviceReady())
                Reopened(now);
            return;
        }
        // raylib's ready flag still says yes from the first device: the first mixed block tells.
        _state = DeviceState.Opening;
    }

    private void CheckOpening(double now)
    {
        if (MixLimiter.LastBlock / (double)Stopwatch.Frequency > _openedAt)
            Reopened(now);
        else if (now - _openedAt > OpeningSeconds)
            _state = DeviceState.Lost;
    }

    private void Reopened(double now)
    {
        _log.Info("sound: the device is open again");
        LoadAll(now);
    }

    /// <summary>The device is open: every clip and track gets its voices and stream again, the music where the game is.</summary>
    private void LoadAll(double now)
    {
        _state = DeviceState.Open;
        _watch.Opened(now);
        Raylib.SetMasterVolume(_muted ? 0f : 1f);
        foreach (var clip in _clips)
        {
            try
            {
                Wave wave = LoadWave(clip.Path);
                LoadVoices(clip, wave);
                Raylib.UnloadWave(wave);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                _log.Error(e.Message);
            }
        }
        foreach (var track in _tracks)
        {
            try
            {
                OpenStream(track);
                if (track.Playing)
                    StartStream(track);
            }
            catch (InvalidDataException e)
            {
                _log.Error(e.Message);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_state is not (DeviceState.Open or DeviceState.Opening))
            return; // a lost device is left to the process's exit
        var close = new Thread(() =>
        {
            ForgetStreams();
            Raylib.CloseAudioDevice();
        })
        { IsBackground = true, Name = "sound close" };
        close.Start();
        if (!close.Join(CloseDeadline))
            _log.Error($"sound: the device did not close within {CloseDeadline.TotalSeconds:0.0} s; the process's exit closes it");
    }

    private static void LoadVoices(SoundClip clip, Wave wave)
    {
        Sound first = Raylib.LoadSoundFromWave(wave);
        if (!Raylib.IsSoundValid(first))
            throw new InvalidDataException($"sound {clip.Path} could not be loaded");
        clip.Voices = new Sound[VoicesPerClip];
        clip.Voices[0] = first;
        // Both callers hold the device open, so the alias cannot crash here.
#pragma warning disable RS0030
        for (int i = 1; i < VoicesPerClip; i++)
            clip.Voices[i] = Raylib.LoadSoundAlias(first);
#pragma warning restore RS0030
    }

    private static void OpenStream(MusicTrack track)
    {
        Music music = Raylib.LoadMusicStream(track.Path);
        if (music.FrameCount == 0 || !Raylib.IsMusicValid(music))
            throw new InvalidDataException($"music {track.Path} could not be loaded");
        music.Looping = true;
        track.Stream = music;
        track.HasStream = true;
        Raylib.SetMusicPitch(music, track.Pitch);
        Raylib.SetMusicVolume(music, track.Volume);
    }

    private void StartStream(MusicTrack track)
    {
        Raylib.PlayMusicStream(track.Stream);
        if (_held)
            Raylib.PauseMusicStream(track.Stream);
    }

    /// <summary>Lets every clip and stream go (they belong to the device), keeping what each was.</summary>
    private void ForgetStreams()
    {
        foreach (var track in _tracks)
        {
            if (track.HasStream)
                Raylib.UnloadMusicStream(track.Stream);
            track.HasStream = false;
        }
        foreach (var clip in _clips)
        {
            if (clip.Voices == null)
                continue;
            for (int i = clip.Voices.Length - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(clip.Voices[i]);
            Raylib.UnloadSound(clip.Voices[0]);
            clip.Voices = null;
        }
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
