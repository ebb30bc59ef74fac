namespace Quorvex.Platform;

/// <summary>What plays sound: the window's audio device, or nothing.</summary>
public interface IAudioBackend
{
    void Play(SoundSource source);
    void Stop(SoundSource source);
    /// <summary>The source's pitch or volume changed while it may be playing.</summary>
    void Update(SoundSource source);
    void PlayOneShot(AudioClip clip, float volume, float pitch);
}

/// <summary>Plays nothing; remembers what it was asked, for tests.</summary>
public sealed class NullAudio : IAudioBackend
{
    public int Plays { get; private set; }
    public int OneShots { get; private set; }
    public void Play(SoundSource source) => Plays++;
    public void Stop(SoundSource source) { }
    public void Update(SoundSource source) { }
    public void PlayOneShot(AudioClip clip, float volume, float pitch) => OneShots++;
}

/// <summary>A sound that an object plays: a clip, looping or not, with pitch and volume.</summary>
public sealed class SoundSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnStart;
    public float volume = 1f;
    [Stored] private float _pitch = 1f;

    public bool IsPlaying { get; private set; }
    public int PlayCount { get; private set; }

    public float pitch
    {
        get => _pitch;
        set
        {
            if (_pitch == value) return;
            _pitch = value;
            if (SceneObject?.World != null) World.Audio.Update(this);
        }
    }

    protected internal override void OnStart()
    {
        if (playOnStart) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        World.Audio.Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        World.Audio.Stop(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => World.Audio.PlayOneShot(clip, volume * volumeScale, _pitch);

    protected internal override void OnDisable() => Stop();
}
