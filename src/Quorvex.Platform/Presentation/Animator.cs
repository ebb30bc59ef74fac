using System.Numerics;

namespace Quorvex.Platform;

/// <summary>What a track of a clip drives.</summary>
public enum AnimProperty { position, euler, scale, active }

/// <summary>One key: a time in seconds and a value (x, y, z; for "active" x &gt; 0.5 means on).</summary>
public sealed class AnimKey
{
    public float t;
    public Vector3 v;
}

/// <summary>Keys for one property of one object, addressed by path from the animator's object ("" = itself).</summary>
public sealed class AnimTrack
{
    public string path = "";
    public AnimProperty property;
    public List<AnimKey> keys = new();
}

/// <summary>A named clip; firing the trigger of the same name plays it.</summary>
public sealed class AnimClip
{
    public string name = "";
    public bool loop;
    public List<AnimTrack> tracks = new();

    public float Length
    {
        get
        {
            var len = 0f;
            foreach (var tr in tracks)
                if (tr.keys.Count > 0) len = MathF.Max(len, tr.keys[^1].t);
            return len;
        }
    }
}

/// <summary>
/// Plays keyframed clips stored in the template. <see cref="SetTrigger"/> starts the clip named by
/// the trigger from its beginning; the clip's last keys hold when it ends (unless it loops).
/// </summary>
public sealed class Animator : Component
{
    public List<AnimClip> clips = new();
    /// <summary>A clip to play when the object starts (empty for none).</summary>
    public string playOnStart = "";

    private AnimClip? _current;
    private float _time;
    [KeptOnReuse] private Transform?[] _targets = Array.Empty<Transform?>();
    // The objects each clip drives, found once when the animator is made: a trigger fired later
    // (a hole's "Hide", a camera cue) then allocates nothing. A reused clone's animator drives the
    // same nodes, so what its first life found holds.
    [KeptOnReuse] private Transform?[][]? _clipTargets;

    public string? CurrentClip => _current?.name;
    /// <summary>Seconds into the current clip.</summary>
    internal float ClipTime => _time;
    public bool IsPlaying => _current != null && (_current.loop || _time < _current.Length);

    protected internal override void OnCreate()
    {
        if (!TargetsFit()) ResolveTargets();
    }

    private bool TargetsFit()
    {
        if (_clipTargets == null || _clipTargets.Length != clips.Count) return false;
        for (var c = 0; c < clips.Count; c++)
            if (_clipTargets[c].Length != clips[c].tracks.Count) return false;
        return true;
    }

    private void ResolveTargets()
    {
        _clipTargets = new Transform?[clips.Count][];
        for (var c = 0; c < clips.Count; c++)
        {
            var tracks = clips[c].tracks;
            var targets = new Transform?[tracks.Count];
            for (var i = 0; i < tracks.Count; i++)
            {
                var p = tracks[i].path;
                targets[i] = p.Length == 0 ? Transform : Transform.Find(p);
            }
            _clipTargets[c] = targets;
        }
    }

    protected internal override void OnStart()
    {
        if (playOnStart.Length > 0 && _current == null) SetTrigger(playOnStart);
    }

    /// <summary>Plays the clip of that name from its start; an unknown name is ignored.</summary>
    public void SetTrigger(string trigger)
    {
        for (var ci = 0; ci < clips.Count; ci++)
        {
            var c = clips[ci];
            if (c.name != trigger) continue;
            // Clips added after the animator was made are looked up afresh.
            if (_clipTargets == null || _clipTargets.Length != clips.Count || _clipTargets[ci].Length != c.tracks.Count) ResolveTargets();
            _current = c;
            _time = 0;
            _targets = _clipTargets![ci];
            Apply();
            return;
        }
    }

    protected internal override void OnUpdate()
    {
        if (_current == null) return;
        var len = _current.Length;
        if (!_current.loop && _time >= len) return;
        _time += World.DeltaTime;
        if (_current.loop && len > 0) _time %= len;
        Apply();
    }

    private void Apply()
    {
        var clip = _current!;
        var t = clip.loop || _time < clip.Length ? _time : clip.Length;
        for (var i = 0; i < clip.tracks.Count; i++)
        {
            var target = _targets[i];
            if (target == null) continue;
            var track = clip.tracks[i];
            var v = Sample(track.keys, t);
            switch (track.property)
            {
                case AnimProperty.position: target.LocalPosition = v; break;
                case AnimProperty.euler: target.LocalEulerAngles = v; break;
                case AnimProperty.scale: target.LocalScale = v; break;
                case AnimProperty.active: target.SceneObject.SetActive(v.X > 0.5f); break;
            }
        }
    }

    internal static Vector3 Sample(List<AnimKey> keys, float t)
    {
        if (keys.Count == 0) return default;
        if (t <= keys[0].t) return keys[0].v;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.t) continue;
            var a = keys[i - 1];
            var span = b.t - a.t;
            var f = span <= 0 ? 1f : (t - a.t) / span;
            // Ease in and out so moves start and stop softly.
            f = f * f * (3f - 2f * f);
            return Vector3.Lerp(a.v, b.v, f);
        }
        return keys[^1].v;
    }
}
