using System.Numerics;
using System.Runtime.InteropServices;
using Quorvex.Desktop.Audio;
using Quorvex.Desktop.Input;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Ui;
using Quorvex.Desktop.Window;
using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop.Host;

/// <summary>What the frame loop works with; all of it is made, and disposed, by the host.</summary>
internal sealed record LoopParts(
    DesktopOptions Options,
    DesktopLog Log,
    GameWindow Window,
    World World,
    string Scene,
    WorldRenderer WorldRenderer,
    UiRenderer Screens,
    UiFont Font,
    Overlays Overlays,
    AudioOutput Output,
    HostSwitches Switches,
    AdScreen Ads,
    PointerInput Input,
    ManualClock? FrameTime,
    DemoDriver? Driver,
    ShotWriter? Shots,
    BenchTimer Bench,
    FramePacer Pacer);

/// <summary>
/// The window's frame loop. A frame runs in this order, and this is the one place it is written:
/// <list type="number">
/// <item>input: the window's events since the last frame (pointer events in the order they came,
/// key presses in order) and the demo hand's clicks; the keys act (Esc is back: it closes a
/// dialog, pauses a running play and goes on; M turns the sound off and on, F11 is full screen,
/// Ctrl+Q quits); then each pointer event goes to what lies on top where its press
/// began: the ad card, the pause veil, or the world's pointer stream;</item>
/// <item>steps: unless the game is held (paused, minimised, an ad up), the world runs as many
/// whole steps of a sixtieth of a second as the frame's time holds (<see cref="FrameClock"/>; none
/// in a short frame, whose pointer events then wait for the next step); the first step's input
/// phase takes the pointer events, the widgets take theirs and the hammer gets the rest;</item>
/// <item>sound: the music pauses while the game is held, else its stream is fed;</item>
/// <item>pacing: a held game (paused, minimised, an ad up) whose picture has not changed draws
/// nothing: it sleeps a slice and polls the window's events instead (<see cref="FramePacer"/>);</item>
/// <item>drawing: the scene, the panels (laid out once a frame), then the ad card or the veil, and
/// the mute sign while the sound is off; what moved in the last step is drawn between its two
/// stepped poses by the time owed (<see cref="DrawWalk"/>), and drawing writes nothing of the world;</item>
/// <item>capture: the screenshot and the demo's pictures, from the frame being drawn; EndDrawing
/// then shows the frame and polls the window's events for the next one; the pacer sleeps until
/// the next frame's moment. After the first frame the panels' other pictures load.</item>
/// </list>
/// </summary>
internal sealed class GameLoop
{
    private readonly LoopParts _p;
    private readonly bool _fixedFrames;
    private readonly bool _main;
    private readonly FrameClock _clock;
    private readonly AdCardCover _adCard;
    private readonly PauseVeil _veil;
    private readonly CursorShape _cursor = new();
    private bool _pointerSeen;
    private readonly PointerRouter _router;
    // A press on the field, not on a widget (made once: the frame allocates nothing).
    private readonly Predicate<PointerEvent> _offTheBar;
    private float _frameSeconds;
    // Ctrl (Cmd on macOS) went down earlier in this frame's keys: a quick chord is let go before the frame reads it.
    private bool _quitModifier;
    private int _steps;
    private bool _picturesLoaded;

    public GameLoop(LoopParts parts)
    {
        _p = parts;
        _fixedFrames = parts.Options.Frames.HasValue && !parts.Options.Bench;
        _main = parts.Scene == "main";
        _clock = new FrameClock(parts.Options.TimeScale);
        _adCard = new AdCardCover(parts.Ads, () => new Vector2(parts.Window.Width, parts.Window.Height));
        _veil = new PauseVeil(() => Paused, () => new Vector2(parts.Window.Width, parts.Window.Height), GoOn, Quit);
        _router = PointerRouter.ForWindow(_adCard, _veil);
        _offTheBar = e => e.Kind == PointerEventKind.Press && !parts.World.UI.HitTest(e.Position).Blocks;
    }

    /// <summary>The pause of a running play (Esc, the play's pause button): the game clock stops under the veil.</summary>
    public bool Paused
    {
        get => _p.Switches.Paused;
        private set => _p.Switches.Paused = value;
    }

    private void GoOn()
    {
        Paused = false;
        _p.Log.Info("going on");
    }

    private void Quit()
    {
        _p.Log.Info("quit");
        _p.Switches.RequestQuit();
    }

    /// <summary>Frames until the window closes, <paramref name="quit"/> says so, the frame count or the demo's plays are done.</summary>
    public void Run(Func<bool> quit)
    {
        int frames = _p.Options.Frames ?? int.MaxValue;
        int loops = _p.Options.Loops ?? int.MaxValue;
        for (int frame = 1; frame <= frames && !_p.Window.CloseRequested && !quit() && !_p.Switches.QuitRequested; frame++)
        {
            if (_p.Driver != null && _p.Driver.LoopsDone >= loops)
                break;
            Frame(frame, frame == frames);
        }
    }

    private void Frame(int frame, bool last)
    {
        _p.Pacer.BeginIteration();
        _steps = 0;
        bool worldRuns = Input(frame);
        if (worldRuns)
            Steps();
        _p.Output.IsHeld = !worldRuns;
        _p.Output.Update();
        if (_main)
            Cursor();
        var view = View();
        if (!_p.Pacer.ShouldDraw(held: !worldRuns, view, InputSeen(), mustDraw: frame == 1 || last))
        {
            _p.Pacer.Wait(view);
            return;
        }
        GameWindow.BeginFrame();
        Draw();
        Capture(last);
        Raylib.EndDrawing();
        _p.Pacer.Drew(!worldRuns, view);
        _p.Bench.FrameShown(_p.Bench.On && _main && Global.Inst is { IsGaming: true, dataMode: GameDataMode.Crazy });
        RecordMotion();
        // The rest of the panels' pictures, one a frame once the player sees something: the rank
        // list opened later does not stall its first frame on them, and no frame carries them all.
        if (!_picturesLoaded)
        {
            _picturesLoaded = !_p.Screens.PreloadNext();
            if (_picturesLoaded)
                StartupTimeline.Mark("pictures, one a frame");
        }
    }

    /// <summary>What a held game shows: when none of it changes, there is nothing new to draw.</summary>
    private HeldView View() => new(Paused, _p.Window.IsVisible, _p.Ads.Card, _p.Ads.SecondsLeft, _p.Ads.CanClose, _p.Ads.CanSkip,
        _p.Window.Width, _p.Window.Height, _p.Switches.SoundOn);

    /// <summary>A press, a release, the wheel or a key came in: the held picture may answer it.</summary>
    private bool InputSeen()
    {
        if (_p.Input.Keys.Count > 0)
            return true;
        foreach (var e in _p.Input.Events)
        {
            if (e.Kind != PointerEventKind.Move)
                return true;
        }
        return false;
    }

    /// <summary>The frame's input, to whoever it belongs to; true when the world steps this frame.</summary>
    private bool Input(int frame)
    {
        var input = _p.Input;
        input.Collect();
        _quitModifier = false;
        foreach (var key in input.Keys)
            Key(key);
        // In a run counted in frames every frame is a sixtieth of a second, for the ads too, so it plays the same anywhere.
        _frameSeconds = _fixedFrames ? 1f / 60f : _p.Pacer.FrameSeconds;
        _p.FrameTime?.Advance(Math.Min(_frameSeconds, FrameClock.MaxFrame) * _p.Options.TimeScale);

        var world = _p.World;
        world.ScreenWidth = _p.Window.Width;
        world.ScreenHeight = _p.Window.Height;
        if (_p.Driver != null && !Paused && frame > 1)
            _p.Driver.Update(input.Events, world, _p.Ads);
        bool worldRuns = !_router.Covered && !_p.Window.IsMinimized;
        // A watched play is its record's presses: the player's own reach only the watch bar's buttons.
        if (worldRuns && _main && Global.Inst.IsWatching)
            input.Events.RemoveAll(_offTheBar);
        _router.Route(CollectionsMarshal.AsSpan(input.Events), world.Pointers, worldRuns);
        return worldRuns;
    }

    private void Key(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.Escape:
                Back();
                break;
            case KeyboardKey.LeftControl or KeyboardKey.RightControl:
            case KeyboardKey.LeftSuper or KeyboardKey.RightSuper when OperatingSystem.IsMacOS():
                _quitModifier = true;
                break;
            case KeyboardKey.Q when _quitModifier || QuitModifierDown():
                Quit();
                break;
            case KeyboardKey.M:
                // The same switch as the options panel's, kept in the settings.
                PlayerOptions.SetSound(_p.World, !_p.Switches.SoundOn);
                _p.Log.Info(_p.Switches.SoundOn ? "sound on" : "sound off");
                break;
            case KeyboardKey.F11:
                PlayerOptions.SetFullScreen(_p.World, !_p.Switches.FullScreen);
                break;
        }
    }

    private static bool QuitModifierDown() =>
        Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
        || OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper));

    /// <summary>Esc: back from what shows. Nothing over the ad (it ends by its own buttons), on out of the
    /// pause, a dialog closes, and only a running play pauses.</summary>
    private void Back()
    {
        if (_p.Ads.IsShowing)
            return;
        if (Paused)
        {
            GoOn();
            return;
        }
        if (_p.Scene != "main")
            return;
        switch (ScreenKeys.Back())
        {
            case BackAction.ClosedDialog:
                _p.Log.Info("Esc: dialog closed");
                break;
            case BackAction.Pause:
                Paused = true;
                _p.Log.Info("paused");
                break;
        }
    }

    private void Cursor()
    {
        // In framebuffer pixels, as the presses are: the widgets and the planet are hit-tested in them.
        var at = Raylib.GetMousePosition() * GameWindow.PixelsPerWindowUnit;
        bool? coverButton = _p.Ads.IsShowing ? _adCard.ButtonAt(at) != AdCardButton.None
            : Paused ? _veil.ButtonAt(at) != VeilButton.None
            : null;
        // Raylib hears that the pointer is over the window from a crossing event, which a window
        // opened under a still pointer may never get: it is away once seen over the window and gone.
        bool on = Raylib.IsCursorOnScreen();
        _pointerSeen |= on;
        bool away = _pointerSeen && !on || at.X < 0 || at.Y < 0 || at.X >= _p.Window.Width || at.Y >= _p.Window.Height;
        _cursor.Show(away ? PointerLook.Arrow : CursorShape.LookAt(_p.World, at, coverButton), at);
    }

    private void Steps()
    {
        // Whole fixed steps only: a play is the same steps on any display, and its record replays.
        int steps = _clock.AdvanceAt(_frameSeconds, _main ? Global.Inst.WatchSpeed : 1);
        _steps = steps;
        for (int s = 0; s < steps; s++)
            _p.World.Step(FrameClock.Step);
        _p.Shots?.Tick(_p.World.Time);
    }

    /// <summary>
    /// How far the frame lies between the last two steps: the game time owed over a step. A run
    /// counted in frames steps once a frame and shows each step as it stands.
    /// </summary>
    private float Alpha => _fixedFrames ? 1f : (float)Math.Clamp(_clock.Owed / FrameClock.Step, 0, 1);

    private void Draw()
    {
        int w = _p.Window.Width, h = _p.Window.Height;
        float alpha = Alpha;
        if (_p.Bench.Motion != null && _main)
            _p.WorldRenderer.Watch = Global.Inst?.ball?.SceneObject;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (_p.Scene != "empty")
            _p.WorldRenderer.Draw(_p.World, w, h, alpha);
        _p.Screens.Draw(_p.World, _p.Font.Metrics, alpha);
        if (_p.Ads.IsShowing)
            _p.Overlays.DrawAd(_p.Ads, w, h, _adCard.Held);
        else if (Paused)
            _p.Overlays.DrawPaused(w, h, _veil.Held);
        if (!_p.Switches.SoundOn)
            _p.Overlays.DrawMuted(w, h, _p.World.UI.Scale);
        // Last, over everything: the pointer as it was when this frame's look was chosen.
        if (_cursor.Shown == PointerLook.Hammer)
            HammerCursor.Draw(_cursor.At, GameWindow.PixelsPerWindowUnit, Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    /// <summary>The bench at a set rate: what the renderer drew this frame, and the planet's turn drawn and stepped.</summary>
    private void RecordMotion()
    {
        var motion = _p.Bench.Motion;
        var planet = _main ? Global.Inst?.ball?.SceneObject : null;
        if (motion == null || planet == null)
            return;
        static float Turn(in Matrix4x4 m) => MathF.Atan2(m.M13, m.M11) * 180f / MathF.PI;
        bool even = Global.Inst is { IsGaming: true, dataMode: GameDataMode.Normal } && !Paused && !_p.Ads.IsShowing;
        motion.Add(_p.WorldRenderer.Digest, Turn(_p.WorldRenderer.WatchedDrawn), Turn(planet.Transform.LocalToWorld), _steps, _frameSeconds, even);
    }

    private void Capture(bool last)
    {
        if (last && _p.Options.ScreenshotFile != null)
            FrameCapture.SavePng(_p.Options.ScreenshotFile, _p.Options.ShotScale);
        _p.Shots?.SaveDue();
    }
}
