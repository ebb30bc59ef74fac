using System.Runtime.CompilerServices;
using Quorvex.Desktop.Audio;
using Quorvex.Platform;

namespace Quorvex.Desktop.Host;

/// <summary>The world the window runs, made and filled before the first frame.</summary>
internal static class WorldSetup
{
    public const string MainScene = "Scenes/Main";

    /// <summary>
    /// A world with the window's sound and size; with the machine's services for the main scene,
    /// or with none (and a fixed seed unless one is given) for the others.
    /// </summary>
    public static World Create(TemplateStore templates, IAudioBackend audio, IHostSwitches switches, int width, int height, int? seed, GameServices? services)
    {
        if (services == null)
        {
            return new World(new WorldOptions
            {
                Templates = templates, Audio = audio, Switches = switches, Seed = seed ?? 1,
                ScreenWidth = width, ScreenHeight = height,
            });
        }
        return new World(new WorldOptions
        {
            Templates = templates,
            Audio = audio,
            Settings = services.Settings,
            Switches = switches,
            Http = services.Http,
            DeviceId = services.DeviceId,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
        });
    }

    /// <summary>What the game takes from the window for the main scene: the command line's language and rank server, and an empty nursery at each play's start.</summary>
    public static HostOptions GameOptions(DesktopOptions options) => new()
    {
        Language = options.Language,
        RankServer = options.RankServer,
        PlayStarting = EmptyNursery,
    };

    // A play allocates a few megabytes as holes come and go; starting it with an empty nursery
    // keeps garbage collections out of the play itself.
    internal static void EmptyNursery() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);

    /// <summary>Parses the main scene, the UI root and the main panel into the store's cache (on any thread).</summary>
    public static void ReadAhead(TemplateStore templates)
    {
        try
        {
            // Templates find component classes among the loaded assemblies: load the game's first.
            RuntimeHelpers.RunClassConstructor(typeof(Global).TypeHandle);
            templates.GetScene(MainScene);
            templates.Load("GameUI");
            templates.Load(UIPanelConfig.UIMainPanel.assetPath + (Global.currLanguage == EnLanguage.CH ? "_CH" : ""));
        }
        catch (Exception e) when (e is TemplateException or IOException)
        {
            // Load meets the same trouble on the main thread and reports it there.
        }
    }

    /// <summary>Puts the scene into the world: the game's main scene (with <paramref name="game"/>), the demo planet, or nothing.</summary>
    public static void Load(World world, string scene, bool autoplay, HostOptions game)
    {
        if (scene == "main")
        {
            AutoPlayer.enabledByHost = autoplay;
            game.GiveTo(world);
            // Templates find component classes among the loaded assemblies: load the game's first.
            RuntimeHelpers.RunClassConstructor(typeof(Global).TypeHandle);
            world.LoadScene(MainScene);
            // The scene's starts run now (the scenery placed, the main panel open): the first frame,
            // the slowest, shows the screen and not a bare planet.
            world.Step(0);
        }
        else if (scene == "demo")
        {
            DemoWorld.Build(world);
        }
    }
}
