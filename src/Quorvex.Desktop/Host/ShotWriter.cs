using System.Globalization;
using Quorvex.Desktop.Rendering;

namespace Quorvex.Desktop.Host;

/// <summary>
/// The pictures of `--shots DIR`: named ones asked for by the demo (each name once), and one
/// every `--shot-every` seconds of game time. They are written from the frame being drawn, so
/// <see cref="SaveDue"/> runs before EndDrawing.
/// </summary>
internal sealed class ShotWriter(string dir, float? every, float scale, DesktopLog log)
{
    private readonly HashSet<string> _taken = [];
    private readonly List<string> _due = [];
    private double _nextTimed = every ?? double.PositiveInfinity;

    public string Dir { get; } = Path.GetFullPath(dir);

    /// <summary>Files written so far, in order.</summary>
    public List<string> Written { get; } = [];

    /// <summary>Asks for a picture of this frame under the name; false when one was asked for already.</summary>
    public bool Request(string name)
    {
        if (!_taken.Add(name))
            return false;
        _due.Add(name);
        return true;
    }

    /// <summary>Asks for the timed picture once the game clock has passed its moment.</summary>
    public void Tick(double gameSeconds)
    {
        if (every is not { } step || gameSeconds < _nextTimed)
            return;
        Request("time-" + _nextTimed.ToString("000.0", CultureInfo.InvariantCulture) + "s");
        while (_nextTimed <= gameSeconds)
            _nextTimed += step;
    }

    public void SaveDue()
    {
        for (int i = 0; i < _due.Count; i++)
        {
            string file = Path.Combine(Dir, _due[i] + ".png");
            FrameCapture.SavePng(file, scale);
            Written.Add(file);
            log.Info("shot " + file);
        }
        _due.Clear();
    }
}
