/*
 * Runs AudioOutput mostly with sound disabled, so that the tests need no device, and reads its
 * behaviour from the messages caught in StringWriters. Loading still opens and checks the files,
 * and missing or broken ones raise exceptions that carry the path. The last test goes through the
 * engine instead, from SoundSource to RaylibAudio to AudioOutput, where a bad clip becomes a log
 * line and not an exception.
 */
using Quorvex.Desktop.Audio;
using Quorvex.Platform;

namespace Quorvex.Desktop.Tests;

/// <summary>Sound with the device off (as in CI): every clip still checked, nothing played, one message.</summary>
public class AudioTests
{
    private static string Asset(string path) => Path.Combine(AssetFiles.Root, path);

    [Fact]
    public void With_sound_off_clips_are_still_checked_and_the_game_is_told_once()
    {
        var info = new StringWriter();
        using var audio = new AudioOutput(new DesktopLog(info, TextWriter.Null), enabled: false);
        Assert.False(audio.IsReady);
        var clip = audio.LoadSound(Asset("Audio/Hammer.wav"));
        var music = audio.LoadMusic(Asset("Audio/Music.wav"));
        audio.Play(clip, 1.2f, 0.5f);
        audio.Play(music);
        audio.SetPitch(music, 1.15f);
        audio.Update();
        // The music object keeps its own playing state and pitch, so both can be read back
        // although nothing sounds.
        Assert.True(music.Playing);
        Assert.Equal(1.15f, music.Pitch);
        // One non-empty line for the whole session: the loads, plays and update above add no
        // message of their own.
        Assert.Single(info.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Without_a_sound_device_the_game_goes_on_silent()
    {
        var info = new StringWriter();
        using var audio = new AudioOutput(new DesktopLog(info, TextWriter.Null), enabled: true);
        // A developer's machine may have a device; this one and CI's have none.
        if (!audio.IsReady)
            Assert.Contains("no sound device", info.ToString());
        // Nothing is asserted from here on: with or without a device, loading, playing and
        // updating must simply not throw.
        audio.Play(audio.LoadSound(Asset("Audio/HeadOff.wav")));
        audio.Update();
    }

    [Fact]
    public void A_missing_or_broken_sound_is_named()
    {
        using var audio = new AudioOutput(new DesktopLog(TextWriter.Null, TextWriter.Null), enabled: false);
        var missing = Assert.Throws<FileNotFoundException>(() => audio.LoadSound("/nonexistent/Boom.wav"));
        Assert.Contains("/nonexistent/Boom.wav", missing.Message);
        string broken = Path.Combine(Path.GetTempPath(), "quorvex-broken-" + Guid.NewGuid() + ".wav");
        // The text starts with a real RIFF tag, so a loader that looked at the first four bytes
        // alone would accept it.
        File.WriteAllText(broken, "RIFF but not really a wave file at all");
        try
        {
            var bad = Assert.Throws<InvalidDataException>(() => audio.LoadMusic(broken));
            Assert.Contains(broken, bad.Message);
        }
        finally
        {
            File.Delete(broken);
        }
    }

    [Fact]
    public void The_engines_sound_sources_reach_the_device_and_a_missing_clip_is_logged_once()
    {
        var errors = new StringWriter();
        using var output = new AudioOutput(new DesktopLog(TextWriter.Null, errors), enabled: false);
        // Both logs write to the same errors writer, so a line from either layer is counted below.
        var backend = new RaylibAudio(output, TemplateStore.ForAssets(), new DesktopLog(TextWriter.Null, errors));
        using var world = new World(new WorldOptions { Audio = backend });
        var obj = new SceneObject("Music");
        var music = obj.AddComponent<SoundSource>();
        music.clip = new AudioClip("Audio/Music");
        music.loop = true;
        music.Play();
        music.pitch = 1.15f;
        var missing = obj.AddComponent<SoundSource>();
        missing.clip = new AudioClip("Audio/NoSuchSound");
        missing.Play();
        // A second AudioClip object with the same path: the single log line expected below shows
        // that the message is given once per path, not once per clip object or per play.
        missing.PlayOneShot(new AudioClip("Audio/NoSuchSound"));
        missing.PlayOneShot(new AudioClip("../../etc/passwd"));

        string log = errors.ToString();
        Assert.Single(log.Split('\n'), l => l.Contains("NoSuchSound.wav"));
        Assert.Contains("not an asset path", log);
        // The valid clip must leave no trace in the error log, which shows that it was found and
        // loaded.
        Assert.DoesNotContain("Music.wav", log);
    }
}
