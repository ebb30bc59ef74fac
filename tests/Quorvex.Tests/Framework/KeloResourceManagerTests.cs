/*
 * Checks how KeloResourceManager chooses a loader from KeloConfig.mode and what the loaders'
 * clones look like. The constructor writes two templates, one sound and one naming an unknown
 * component type, and gives their store to the rig. Tests that need another mode set it before the
 * first read of Inst, because a loader once found is kept. A load that fails gives null, and the
 * captured log tells a missing template from a malformed one.
 */
namespace Quorvex.Tests.Framework;

/// <summary>Notes that its creation hook ran, so a test can see that a clone's components exist at once.</summary>
public sealed class CreationProbe : Component
{
    public int tag;
    public bool created;
    protected override void OnCreate() => created = true;
}

public class KeloResourceManagerTests : IDisposable
{
    private readonly TemplateFolder _assets = new();
    private readonly GameRig _game;

    public KeloResourceManagerTests()
    {
        // Parent and child carry different tags, 5 and 6, so a test can tell that each component
        // got its own values.
        _assets.Write("Effects/Probe", """
            { "name": "Probe", "components": [ { "type": "CreationProbe", "tag": 5 } ],
              "children": [ { "name": "Child", "components": [ { "type": "CreationProbe", "tag": 6 } ] } ] }
            """);
        _assets.Write("Broken", """{ "name": "Broken", "components": [ { "type": "NoSuchComponent" } ] }""");
        _game = new GameRig(new RigOptions { Templates = _assets.Store() });
    }

    public void Dispose()
    {
        _game.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void Debug_mode_picks_the_debug_loader_and_keeps_it()
    {
        var loader = KeloResourceManager.Inst;
        Assert.Same(KeloSingleton<KeloDebugResourceManager>.Inst, loader);
        Assert.Same(loader, KeloResourceManager.Inst);

        KeloConfig.mode = KeloDevMode.Release; // too late: the loader is chosen
        Assert.Same(loader, KeloResourceManager.Inst);
    }

    [Fact]
    public void Release_mode_picks_the_release_loader()
    {
        KeloConfig.mode = KeloDevMode.Release;
        var loader = KeloResourceManager.Inst;
        Assert.IsType<KeloReleaseResourceManager>(loader);
        Assert.DoesNotContain(_game.World.Roots, r => r.Name == nameof(KeloDebugResourceManager));
    }

    [Fact]
    public void An_unknown_mode_gives_no_loader_and_the_choice_is_tried_again()
    {
        // 7 matches neither mode. The null result is not kept, so the next read goes through the
        // choice again and finds Debug.
        KeloConfig.mode = (KeloDevMode)7;
        Assert.Null(KeloResourceManager.Inst);
        KeloConfig.mode = KeloDevMode.Debug;
        Assert.IsType<KeloDebugResourceManager>(KeloResourceManager.Inst);
    }

    [Theory]
    [InlineData(KeloDevMode.Debug, "Debug Load")]
    [InlineData(KeloDevMode.Release, "Release Load")]
    public void Load_only_writes_its_line(KeloDevMode mode, string line)
    {
        KeloConfig.mode = mode;
        var loader = KeloResourceManager.Inst!;
        // Counted after Inst is read, since creating the loader adds a root of its own and would
        // spoil the comparison.
        var roots = _game.World.Roots.Count;
        loader.Load();
        Assert.Equal(new[] { line }, _game.Infos);
        Assert.Equal(roots, _game.World.Roots.Count);
    }

    [Theory]
    [InlineData(KeloDevMode.Debug)]
    [InlineData(KeloDevMode.Release)]
    public void Two_loads_of_one_path_give_two_distinct_top_level_clones_with_live_components(KeloDevMode mode)
    {
        KeloConfig.mode = mode;
        var a = KeloResourceManager.Inst!.LoadAndClone("Effects/Probe")!;
        var b = KeloResourceManager.Inst!.LoadAndClone("Effects/Probe")!;

        Assert.NotSame(a, b);
        Assert.Null(a.Parent);
        Assert.Contains(a, _game.World.Roots);
        Assert.Contains(b, _game.World.Roots);
        var probe = a.GetComponent<CreationProbe>()!;
        // No Step has run since the clone was made, so the creation hook must have run before
        // LoadAndClone returned.
        Assert.True(probe.created);
        Assert.Equal(5, probe.tag);
        var child = a.Find("Child")!.GetComponent<CreationProbe>()!;
        Assert.True(child.created);
        Assert.Equal(6, child.tag);
        Assert.NotSame(probe, b.GetComponent<CreationProbe>());

        probe.tag = 99; // a clone is the caller's: changing it leaves the template alone
        // The third clone has 5 again, so its value comes from the template and not from a clone
        // handed out before.
        Assert.Equal(5, KeloResourceManager.Inst!.LoadAndClone("Effects/Probe")!.GetComponent<CreationProbe>()!.tag);
    }

    /// <summary>
    /// Covers absent names, upward steps, a rooted path, a backslash, a file extension and empty
    /// text. Some spell the existing Effects/Probe in another form, such as
    /// Effects/../Effects/Probe, and must still get null and not a clone.
    /// </summary>
    [Theory]
    [InlineData("Effects/Missing")]
    [InlineData("Missing")]
    [InlineData("../Effects/Probe")]
    [InlineData("Effects/../Effects/Probe")]
    [InlineData("/etc/passwd")]
    [InlineData("Effects\\Probe")]
    [InlineData("Effects/Probe.json")]
    [InlineData("")]
    public void A_path_that_names_no_template_gives_none_without_a_log_line(string path)
    {
        var loader = KeloResourceManager.Inst!;
        var roots = _game.World.Roots.Count;
        Assert.Null(loader.LoadAndClone(path));
        Assert.Equal(roots, _game.World.Roots.Count);
        Assert.Empty(_game.Captured.Entries);
    }

    [Fact]
    public void A_malformed_template_gives_none_and_names_the_file()
    {
        Assert.Null(KeloResourceManager.Inst!.LoadAndClone("Broken"));
        var error = Assert.Single(_game.Errors);
        // Unlike a missing path, a template that exists but cannot be built is logged, with its
        // file and the unknown type.
        Assert.Contains("assets/Broken.json", error);
        Assert.Contains("NoSuchComponent", error);
    }
}
