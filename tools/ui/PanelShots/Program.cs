// Renders every panel of the game in both languages to PNG files, over a plain night sky with a
// planet, so the layout can be looked at without playing. Needs a display (xvfb-run works):
//
//   xvfb-run -s "-screen 0 1280x1024x24" dotnet run --project tools/ui/PanelShots -- \
//       --font assets/Fonts/QuorvexUI.otf --out /tmp/shots [--size 540x960]
using System.Globalization;
using System.Numerics;
using Quorvex;
using Quorvex.Desktop.Ui;
using Quorvex.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

var font = Arg("--font") ?? "assets/Fonts/QuorvexUI.otf";
var outDir = Arg("--out") ?? "shots";
// "540x960" becomes 540 and 960, width first. A part that is no integer throws here, and a single
// number throws at the window call, which reads both entries.
var size = (Arg("--size") ?? "540x960").Split('x').Select(int.Parse).ToArray();
Directory.CreateDirectory(outDir);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(size[0], size[1], "Quorvex panels");
// Zero means no frame cap, so EndDrawing doesn't wait between shots.
Raylib.SetTargetFPS(0);
// The code points come from a text file beside the font: QuorvexUI.otf leads to
// QuorvexUI.chars.txt. A line "U+0041" gives 65; the rest of such a line must be pure hex, or the
// parse throws.
var chars = File.ReadLines(Path.ChangeExtension(font, ".chars.txt"))
    .Where(l => l.StartsWith("U+")).Select(l => int.Parse(l[2..], NumberStyles.HexNumber)).ToArray();
// The atlas is a GL texture, so this has to follow InitWindow. Only the listed code points are
// loaded.
var rlFont = Raylib.LoadFontEx(font, 64, chars, chars.Length);
Raylib.SetTextureFilter(rlFont.Texture, TextureFilter.Bilinear);
var store = TemplateStore.ForAssets();
var renderer = new UiRenderer(store);

foreach (var language in new[] { EnLanguage.CH, EnLanguage.EN })
{
    var tag = language == EnLanguage.CH ? "ch" : "en";
    Shot($"{tag}-main", language, g => { }, setup: s => { s.Rank = 7; s.Best = 321; });
    Shot($"{tag}-play", language, g =>
    {
        Click(g, KeloUIManager.Inst.OpenPanels.OfType<UIMainPanel>().Single().startButton);
        for (var i = 0; i < 17; i++) GameData.AddScore(1);
        // 350 steps of 0.1 s pass 35 s of world time quickly.
        Steps(g, 35 * 10, 0.1f);
    });
    Shot($"{tag}-additional", language, g => { ToNormalEnd(g, 23); }, setup: s => { s.Rank = 12; s.Best = 321; });
    Shot($"{tag}-additional-rewarded", language, g =>
    {
        ToNormalEnd(g, 23);
        // Sent straight to the event manager, so the shot doesn't depend on an ad being played.
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        Steps(g, 3);
    }, setup: s => { s.Rank = 12; });
    Shot($"{tag}-additional-play", language, g =>
    {
        ToNormalEnd(g, 23);
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        Steps(g, 3);
        Click(g, KeloUIManager.Inst.OpenPanels.OfType<UIAdditionalPanel>().Single().additionBtn);
        Steps(g, 50, 0.1f);
    });
    Shot($"{tag}-gameover", language, g =>
    {
        ToNormalEnd(g, 23);
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        Steps(g, 3);
        Click(g, KeloUIManager.Inst.OpenPanels.OfType<UIAdditionalPanel>().Single().additionBtn);
        for (var i = 0; i < 8; i++) GameData.AddScore(1);
        // 320 steps are 32 s of world time. The count is fixed and no panel is awaited, so it has
        // to outlast the extra round for the shot to show its end.
        Steps(g, 320, 0.1f);
    }, setup: s => { s.Rank = 9; s.Best = 321; });
    Shot($"{tag}-rank", language, g =>
    {
        Click(g, KeloUIManager.Inst.OpenPanels.OfType<UIMainPanel>().Single().R_Rank_Button);
        // Row index 3 is the player's, which agrees with the served rank of 4.
        Steps(g, 3);
    }, setup: s => { s.Rank = 4; s.List = Rows(99, 3); });
    Shot($"{tag}-rank-scrolled", language, g =>
    {
        Click(g, KeloUIManager.Inst.OpenPanels.OfType<UIMainPanel>().Single().R_Rank_Button);
        Steps(g, 3);
        g.Pointers.Post(PointerEvent.Scrolled(0, new Vector2(g.ScreenWidth / 2f, g.ScreenHeight / 2f), -20));
        // With -1 no row belongs to the player, matching a rank of 250 that lies beyond the 99
        // rows.
        Steps(g, 2);
    }, setup: s => { s.Rank = 250; s.List = Rows(99, -1); });
    Shot($"{tag}-rank-loading", language, g =>
    {
        Click(g, KeloUIManager.Inst.OpenPanels.OfType<UIMainPanel>().Single().R_Rank_Button);
        // The held list request never completes, so the panel is still waiting after 20 frames.
        Steps(g, 20);
    }, setup: s => { s.HoldList = true; });
}
renderer.Dispose(); // textures go before the window's GL context
Raylib.UnloadFont(rlFont);
Raylib.CloseWindow();
return 0;

// Takes one picture in a world of its own. The setup runs before the world exists, so the server
// has its answers ready for the first request; drive then brings the world to the wanted panel
// before drawing begins.
void Shot(string name, EnLanguage language, Action<World> drive, Action<FakeServer>? setup = null)
{
    Global.currLanguage = language;
    // These are static and outlive the world, so without the reset one shot's records would carry
    // into the next.
    GameData.MaxScore = GameData.MaxRank = 0;
    var server = new FakeServer();
    setup?.Invoke(server);
    var settings = new MemorySettings();
    // The same name that Rows gives to the player's own row.
    settings.SetString(Global.NICKNAME_KEY, "Ace");
    using var world = new World(new WorldOptions { Templates = store, Settings = settings, Http = server, DeviceId = "dev", Seed = 5, ScreenWidth = size[0], ScreenHeight = size[1] });
    new SceneObject("Analytics").AddComponent<AnalyticsAgent>();
    new SceneObject("Ads").AddComponent<ADPlayer>();
    var music = new SceneObject("Music");
    music.AddComponent<BGAudioController>().audioSource = music.AddComponent<SoundSource>();
    Global.Inst.InitInstance();
    Steps(world, 3);
    drive(world);
    Steps(world, 2);
    Raylib.BeginDrawing();
    Backdrop(world.ScreenWidth, world.ScreenHeight);
    renderer.Draw(world, rlFont);
    // drawing again must not allocate: textures and glyph tables are made once
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
    renderer.Draw(world, rlFont);
    var drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Rlgl.DrawRenderBatchActive(); // the batch still holds the frame's last draws
    // The pixels are read before EndDrawing swaps the buffers.
    var image = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(image, Path.Combine(outDir, name + ".png"));
    Raylib.UnloadImage(image);
    Raylib.EndDrawing();
    Console.WriteLine($"{name}: {world.UI.Items.Count} widgets, a repeated draw took {drawMs:F2} ms and allocated {bytes} bytes");
}

static void Backdrop(int w, int h)
{
    Raylib.ClearBackground(new RlColor(8, 10, 30, 255));
    Raylib.DrawRectangleGradientV(0, 0, w, h, new RlColor(12, 14, 48, 255), new RlColor(30, 12, 52, 255));
    // The fixed seed puts the same stars in each picture, so shots of the same size can be
    // compared.
    var rng = new Random(3);
    for (var i = 0; i < 90; i++) Raylib.DrawCircle(rng.Next(w), rng.Next(h), rng.Next(1, 3), new RlColor(255, 255, 255, rng.Next(80, 220)));
    var c = new Vector2(w / 2f, h * 0.56f);
    // At 540x960 the radius is 194.4 around the point (270, 537.6).
    var r = MathF.Min(w, h) * 0.36f;
    Raylib.DrawCircleV(c, r, new RlColor(70, 150, 90, 255));
    Raylib.DrawCircleV(c + new Vector2(-r * 0.25f, -r * 0.3f), r * 0.55f, new RlColor(90, 175, 105, 255));
    for (var i = 0; i < 6; i++) Raylib.DrawEllipse((int)(c.X + MathF.Cos(i * 1.1f) * r * 0.6f), (int)(c.Y + MathF.Sin(i * 1.7f) * r * 0.5f), 14, 6, new RlColor(40, 28, 20, 255));
}

static void Steps(World world, int n, float dt = 1 / 60f)
{
    for (var i = 0; i < n; i++) world.Step(dt);
}

// Presses and releases at the widget's centre, with a frame after each so that the world handles
// them separately.
static void Click(World world, Component widget)
{
    // Brings the rectangles up to date first; the panel may have opened since the last layout.
    world.UI.Layout();
    var at = widget.GetComponent<RectTransform>()!.ScreenRect.center;
    world.Pointers.Post(PointerEvent.Down(0, at));
    world.Step(1 / 60f);
    world.Pointers.Post(PointerEvent.Up(0, at));
    world.Step(1 / 60f);
}

// Needs exactly one open main panel, as Single throws otherwise.
static void ToNormalEnd(World world, int score)
{
    Click(world, KeloUIManager.Inst.OpenPanels.OfType<UIMainPanel>().Single().startButton);
    GameData.AddScore(score);
    // Stops as soon as the additional panel is open, and gives up after 700 steps, 70 s of world
    // time, instead of looping forever.
    for (var i = 0; i < 700 && !KeloUIManager.Inst.OpenPanels.OfType<UIAdditionalPanel>().Any(); i++) world.Step(0.1f);
    Steps(world, 3);
}

// Builds the flat list the server sends, name then score, so n rows take 2n strings. Scores fall
// by 9 a row: 980 for index 0, 98 for index 98.
static string[] Rows(int n, int mine)
{
    var names = new[] { "Nova", "星际猎手", "Bolt", "Ace", "Comet_Kid", "月亮小兔", "Pixel", "Zed", "A-very-long-nickname-that-keeps-going", "💣💣💣" };
    var data = new string[2 * n];
    for (var i = 0; i < n; i++)
    {
        // "Ace" is kept for the row at mine: with mine at -1, index 3 becomes "Player4_d3". Past
        // the ten sample names, index 10 gives "Player11_d10".
        data[2 * i] = (i == mine ? "Ace" : i < names.Length && names[i] != "Ace" ? names[i] : "Player" + (i + 1)) + "_d" + i;
        data[2 * i + 1] = (980 - i * 9).ToString(CultureInfo.InvariantCulture);
    }
    return data;
}

// Returns the word after the option, or null when the option is absent or comes last, which lets
// the callers fall back to their defaults.
string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

/// <summary>
/// Answers from its fields inside Get itself, without a network or a delay, so a shot's setup
/// decides what the panels receive.
/// </summary>
sealed class FakeServer : IHttpClient
{
    public int Rank = 5, Best = 120;
    public string[] List = Array.Empty<string>();
    public bool HoldList;

    public HttpRequest Get(string url)
    {
        var r = new HttpRequest(url);
        var path = new Uri(url).AbsolutePath;
        // The inner braces tie the following else to the path test; without them a held list would
        // fall through to the other answers.
        if (path.StartsWith("/get_ranklist/")) { if (!HoldList) r.Complete(200, System.Text.Json.JsonSerializer.Serialize(new { code = 0, data = List })); }
        else if (path.StartsWith("/get_rank/") || path.StartsWith("/update_score/")) r.Complete(200, $"{{\"rank\":{Rank},\"score\":{Best}}}");
        else r.Complete(404, "");
        return r;
    }
}
