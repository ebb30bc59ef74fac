/*
 * Feeds button and wheel events into GLFW's internal entry points and checks what comes out of the
 * pointer hook, out of raylib's own state and out of a world's touch manager. GlfwFeed finds those
 * entries through the library's symbol table and needs the window open, so the tests make it
 * inside the fixture's Run. One test ties the hook to the library version and checks the address
 * arithmetic that the feed relies on. The others cover the hooked path, its allocations, and the
 * polling used when the library cannot be read.
 */
using Quorvex.Testing;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quorvex.Desktop.Input;
using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The window's button events, hooked in front of raylib's own handlers with the GLFW setters that
/// raylib's library names in its symbol table; and the polled button when that cannot be done.
/// </summary>
[Collection("window")]
public sealed unsafe class PointerHookTests(WindowFixture window)
{
    /// <summary>
    /// These are internal to GLFW and looked up in the symbol table by name, so a library without
    /// them breaks the feed.
    /// </summary>
    private const string InputMouseClick = "_glfwInputMouseClick", InputScroll = "_glfwInputScroll";

    /// <summary>
    /// GLFW's own entries for what the window system reports (X11's ButtonPress and ButtonRelease end
    /// here), found like the setters: a test can feed the window events without a hand on the screen.
    /// </summary>
    private readonly struct GlfwFeed
    {
        private readonly nint _click, _scroll, _window;

        /// <summary>
        /// Has to be made with new: a default value would skip this and leave null function
        /// pointers to be called.
        /// </summary>
        public GlfwFeed()
        {
            string library = GlfwPointerHook.LoadedLibrary(out nint initWindow)!;
            var found = ElfSymbols.Find(library, "InitWindow", InputMouseClick, InputScroll);
            // The table holds addresses relative to the library, so the load base is the real
            // address of InitWindow less its table value. With InitWindow at 0x7f0000001000 and
            // 0x1000 in the table, the base is 0x7f0000000000, and adding an entry's value gives
            // its real address.
            nint at = initWindow - (nint)found["InitWindow"];
            _click = at + (nint)found[InputMouseClick];
            _scroll = at + (nint)found[InputScroll];
            _window = (nint)Raylib.GetWindowHandle();
        }

        /// <summary>Button 0 is the left one; action 1 is down, 0 up.</summary>
        public void Button(int button, int action) => ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_click)(_window, button, action, 0);

        /// <summary>
        /// The notches go in as the vertical offset, after a horizontal one of 0. Nothing checks
        /// the pointer's signature against the native function, so the two must be kept in step by
        /// hand.
        /// </summary>
        public void Wheel(double notches) => ((delegate* unmanaged[Cdecl]<nint, double, double, void>)_scroll)(_window, 0, notches);
    }

    [Fact]
    public void The_library_the_hook_was_checked_against_is_the_one_the_window_uses()
    {
        // The hook needs GLFW's setters and raylib's handlers named in Raylib-cs's library; they were
        // checked for 7.0.2. On another version, run these tests and look at the window's log.
        var project = File.ReadAllText(Path.Combine(TemplateStore.FindAssetsFolder(), "..", "src", "Quorvex.Desktop", "Quorvex.Desktop.csproj"));
        Assert.Matches(new Regex("""<PackageReference Include="Raylib-cs" Version="7\.0\.2" />"""), project);
        string library = GlfwPointerHook.LoadedLibrary(out nint initWindow)!;
        Assert.NotNull(library);
        var names = new[] { "InitWindow", GlfwPointerHook.ButtonSetter, GlfwPointerHook.ScrollSetter, GlfwPointerHook.RaylibButtonHandler, GlfwPointerHook.RaylibScrollHandler, InputMouseClick };
        var found = ElfSymbols.Find(library, names);
        // Both sides are sorted because the order of the keys does not matter; a name the table
        // lacks shows up as a difference.
        Assert.Equal(names.Order(), found.Keys.Order());
        // The table's addresses are where the loader put the functions: exported ones tell.
        var lib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
        var more = ElfSymbols.Find(library, "GetMousePosition", "EndDrawing");
        // Distances from InitWindow are compared, so the load base drops out: real address less
        // real address must equal table value less table value.
        foreach (var (name, value) in more)
            Assert.Equal(NativeLibrary.GetExport(lib, name) - initWindow, (nint)value - (nint)found["InitWindow"]);
    }

    [WindowFact]
    public void A_click_quicker_than_a_frame_and_the_wheel_come_through_in_order_and_raylib_still_sees_them()
    {
        var events = new List<PointerEvent>();
        bool downInRaylib = false, upInRaylib = false;
        int afterUninstall = -1;
        window.Run(() =>
        {
            var feed = new GlfwFeed();
            // Null means the hook is in; anything else fails the test before an event is fed.
            Assert.Null(GlfwPointerHook.TryInstall());
            try
            {
                // Empties the queue of whatever came in before the feed, so the list holds this
                // test's events alone.
                GlfwPointerHook.Drain(events);
                events.Clear();
                feed.Button(0, 1); // left button down
                // Read between press and release, since both come before a frame and the pressed
                // state would be gone afterwards.
                downInRaylib = Raylib.IsMouseButtonDown(MouseButton.Left);
                feed.Button(0, 0); // and up, before any frame
                upInRaylib = !Raylib.IsMouseButtonDown(MouseButton.Left);
                feed.Button(1, 1); // the right button is not the pointer
                feed.Button(1, 0);
                feed.Wheel(-2);
                GlfwPointerHook.Drain(events);
            }
            finally
            {
                GlfwPointerHook.Uninstall();
            }
            // The queue was drained above, so a hook still in place would leave this click
            // pending.
            feed.Button(0, 1);
            feed.Button(0, 0);
            afterUninstall = GlfwPointerHook.Pending;
        });
        Assert.Equal([PointerEventKind.Press, PointerEventKind.Release, PointerEventKind.Wheel], events.Select(e => e.Kind));
        Assert.Equal(-2, events[2].Notches);
        Assert.All(events, e => Assert.Equal(0, e.PointerId));
        Assert.True(downInRaylib && upInRaylib, "raylib's own handler no longer runs");
        Assert.Equal(0, afterUninstall);
    }

    [WindowFact]
    public void A_click_from_the_window_system_to_the_worlds_touch_manager_allocates_nothing_once_warm()
    {
        long allocated = -1;
        int presses = 0;
        window.Run(() =>
        {
            var feed = new GlfwFeed();
            using var input = PointerInput.Open(new DesktopLog(TextWriter.Null, TextWriter.Null));
            // Polling would find the button already up at Collect, as press and release both come
            // before it, so the test means something only when hooked.
            Assert.True(input.Hooked);
            using var world = new World(new WorldOptions { Templates = new TemplateStore(Path.GetTempPath()), Seed = 3 });
            world.Touch.PointersPressed += (_, e) => presses += e.Pointers.Count;
            // This veil is never up, so the router lets the clicks through to the world.
            var router = new PointerRouter(new Veil(() => false));
            void Frame()
            {
                feed.Button(0, 1);
                feed.Button(0, 0);
                feed.Wheel(1);
                input.Collect();
                // The span looks straight into the list without a copy, so the list must not
                // change until Route is done with it.
                router.Route(CollectionsMarshal.AsSpan(input.Events), world.Pointers, worldRuns: true);
                world.Step(1 / 60f);
            }
            // Lets one-time costs such as compiling methods and growing lists fall before the
            // count starts.
            for (int i = 0; i < 20; i++)
                Frame();
            long before = ThreadAllocations.Mark();
            for (int i = 0; i < 1000; i++)
                Frame();
            // The counter belongs to the current thread, so it is read in the same Run as the
            // frames it measures.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        // One press for each of the 20 + 1000 frames: this proves that the clicks arrived, as a
        // path that dropped them could also allocate nothing.
        Assert.Equal(1020, presses);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Each row is a name for the case, the file's bytes (null for no file at all) and the reason
    /// expected in the log. The last two rows are 64 bytes long, the length of a 64-bit ELF header,
    /// so they are not turned down for being too short to hold one.
    /// </summary>
    public static TheoryData<string, byte[]?, string> UnreadableLibraries => new()
    {
        { "missing", null, "" },
        { "not ELF", "not a library at all, just text"u8.ToArray(), "is not an ELF file" },
        { "32-bit", [0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 1, .. new byte[58]], "is not a 64-bit little-endian ELF file" },
        { "no sections", [0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, .. new byte[58]], "has no section table" },
    };

    [WindowTheory]
    [MemberData(nameof(UnreadableLibraries))]
    public void A_library_the_hook_cannot_read_leaves_raylibs_handlers_and_the_button_is_polled_with_a_warning(string what, byte[]? content, string why)
    {
        string file = Path.Combine(Path.GetTempPath(), $"quorvex-not-raylib-{Guid.NewGuid():N}.so");
        if (content != null)
            File.WriteAllBytes(file, content);
        var errors = new StringWriter();
        // Starts as true, so the check below cannot pass unless Open has really reported the hook
        // as missing.
        bool hooked = true, down = false;
        List<PointerEvent> seen = [];
        try
        {
            window.Run(() =>
            {
                var feed = new GlfwFeed();
                using var input = PointerInput.Open(new DesktopLog(TextWriter.Null, errors), file);
                hooked = input.Hooked;
                feed.Button(0, 1);
                down = Raylib.IsMouseButtonDown(MouseButton.Left);
                // Polling sees only the state at this moment, so the release must wait until after
                // it; fed earlier, the press would be missed.
                input.Collect(); // reads raylib's state: the button is down
                // Copied now, because the second Collect may change the list.
                seen = [.. input.Events];
                // The window is shared with other tests, so the button is not left down.
                feed.Button(0, 0);
                input.Collect();
            });
        }
        finally
        {
            // Delete does not throw for a file that is not there, which covers the missing case.
            File.Delete(file);
        }
        Assert.False(hooked, what);
        Assert.Contains("pointer: ", errors.ToString());
        Assert.Contains(why, errors.ToString());
        Assert.Contains("read once a frame", errors.ToString());
        Assert.True(down, "raylib's handler was taken away");
        Assert.Contains(seen, e => e.Kind == PointerEventKind.Press);
    }
}
