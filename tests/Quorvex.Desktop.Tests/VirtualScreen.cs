using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quorvex.Desktop.Rendering;
using Raylib_cs;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// A virtual X screen of the test's own (Xvfb on a display it picks itself, so no other test run
/// can take the same one), so that what the test's hand does reaches only the game it started:
/// no other test's window lies over it. It does not reset when its last client leaves: a game
/// starting just as another closed would otherwise meet a server in the middle of its reset.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? _server;

    public VirtualScreen() : this(1280, 1024)
    {
    }

    /// <summary>A screen of this size (a window of a 2x desktop is twice as tall as the usual one).</summary>
    internal VirtualScreen(int width, int height)
    {
        try
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            _server = Process.Start(psi)!;
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            // Xvfb writes the display's number once it takes connections.
            var number = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
            Display = ":" + int.Parse(number!.Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or TimeoutException or FormatException or ArgumentNullException)
        {
            Failure = "no Xvfb of the test's own: " + e.Message;
        }
    }

    /// <summary>The display to run the game on, such as ":7".</summary>
    public string? Display { get; }

    public string? Failure { get; }

    /// <summary>The screen goes away, as a display that closes under the game.</summary>
    public void Kill()
    {
        if (_server == null || _server.HasExited)
            return;
        _server.Kill();
        _server.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _server?.Dispose();
    }
}

/// <summary>
/// A hand on an X display through the X test extension: moves, clicks whose press and release go
/// out back to back (nothing in between, the quickest click there is), key taps the same way,
/// and pictures of a window as it shows on the screen.
/// </summary>
internal sealed unsafe class XHand : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private readonly nint _display;

    // Xlib's own answer to a protocol error is exit(): a window that closes between listing the
    // windows and asking after one (BadWindow) would end the whole test run. The calls here read
    // their status instead, so the error itself needs no answer.
    static XHand() => _ = XSetErrorHandler(&IgnoreError);

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    public XHand(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0)
            throw new InvalidOperationException("cannot open the X display " + display);
        if (!XTestQueryExtension(_display, out _, out _, out _, out _))
            throw new InvalidOperationException("the X display has no test extension");
    }

    /// <summary>The first shown top-level window of this size, and where it stands; null when there is none yet.</summary>
    public (ulong Window, int X, int Y)? FindWindow(int width, int height)
    {
        ulong root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out nint children, out uint count) == 0)
            return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = ((ulong*)children)[i];
                if (XGetWindowAttributes(_display, w, out var a) == 0)
                    continue;
                if (a.map_state == 2 && a.width == width && a.height == height) // IsViewable
                    return (w, a.x, a.y);
            }
            return null;
        }
        finally
        {
            if (children != 0)
                _ = XFree(children);
        }
    }

    /// <summary>
    /// Where the window's top left corner is on the screen now. Raylib moves its window to the
    /// middle of the screen after it shows it, so a place read once can go stale.
    /// </summary>
    public (int X, int Y) PlaceOf(ulong window)
    {
        if (XTranslateCoordinates(_display, window, XDefaultRootWindow(_display), 0, 0, out int x, out int y, out _) == 0)
            throw new InvalidOperationException($"window {window} is not on this screen");
        return (x, y);
    }

    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        _ = XSync(_display, false);
    }

    /// <summary>Press and release of the left button at a point of the screen, sent together.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        _ = XTestFakeButtonEvent(_display, 1, true, 0);
        _ = XTestFakeButtonEvent(_display, 1, false, 0);
        _ = XSync(_display, false);
    }

    /// <summary>A key tapped while another is held (Ctrl+Q): both as X names keys.</summary>
    public void Chord(ulong modifier, ulong keysym)
    {
        uint mod = XKeysymToKeycode(_display, modifier), code = XKeysymToKeycode(_display, keysym);
        _ = XTestFakeKeyEvent(_display, mod, true, 0);
        _ = XTestFakeKeyEvent(_display, code, true, 0);
        _ = XTestFakeKeyEvent(_display, code, false, 0);
        _ = XTestFakeKeyEvent(_display, mod, false, 0);
        _ = XSync(_display, false);
    }

    /// <summary>Asks the window to close, as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public void Close(ulong window)
    {
        var e = new XClientMessageEvent
        {
            type = 33, // ClientMessage
            window = window,
            message_type = XInternAtom(_display, "WM_PROTOCOLS", false),
            format = 32,
        };
        e.data[0] = (long)XInternAtom(_display, "WM_DELETE_WINDOW", false);
        if (XSendEvent(_display, window, false, 0, ref e) == 0)
            throw new InvalidOperationException("the close could not be sent");
        _ = XSync(_display, false);
    }

    /// <summary>A key pressed and let go at once; <paramref name="keysym"/> as X names keys (0xff1b Escape, 'm').</summary>
    public void Tap(ulong keysym)
    {
        uint code = XKeysymToKeycode(_display, keysym);
        _ = XTestFakeKeyEvent(_display, code, true, 0);
        _ = XTestFakeKeyEvent(_display, code, false, 0);
        _ = XSync(_display, false);
    }

    /// <summary>What the screen shows in a rectangle, as RGBA.</summary>
    public FramePixels Picture(int x, int y, int width, int height)
    {
        nint image = XGetImage(_display, XDefaultRootWindow(_display), x, y, (uint)width, (uint)height, ulong.MaxValue, 2 /* ZPixmap */);
        if (image == 0)
            throw new InvalidOperationException("XGetImage failed");
        try
        {
            byte* data = *(byte**)(image + 16);
            int stride = *(int*)(image + 44);
            int bits = *(int*)(image + 48);
            if (bits != 32)
                throw new InvalidOperationException($"{bits} bits a pixel: only 32 are read");
            var rgba = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
                for (int col = 0; col < width; col++)
                {
                    byte* p = data + row * stride + col * 4; // B, G, R, unused
                    int o = (row * width + col) * 4;
                    rgba[o] = p[2];
                    rgba[o + 1] = p[1];
                    rgba[o + 2] = p[0];
                    rgba[o + 3] = 255;
                }
            return new FramePixels(width, height, rgba);
        }
        finally
        {
            var destroy = *(delegate* unmanaged[Cdecl]<nint, int>*)(image + 96);
            destroy(image);
        }
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public nint visual;
        public ulong root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public ulong colormap;
        public int map_installed, map_state;
        public long all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public nint screen;
    }

    /// <summary>XClientMessageEvent, padded to the size of an XEvent (24 longs).</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public nint display;
        public ulong window;
        public ulong message_type;
        public int format;
        public fixed long data[5];
    }

    [DllImport(X11)] private static extern ulong XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(nint display, ulong window, bool propagate, long mask, ref XClientMessageEvent e);
    [DllImport(X11)] private static extern nint XOpenDisplay(string name);
    [DllImport(X11)] private static extern nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryTree(nint display, ulong w, out ulong root, out ulong parent, out nint children, out uint count);
    [DllImport(X11)] private static extern int XGetWindowAttributes(nint display, ulong w, out XWindowAttributes attributes);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XTranslateCoordinates(nint display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
    [DllImport(X11)] private static extern int XSync(nint display, bool discard);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, ulong keysym);
    [DllImport(X11)] private static extern nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(Xtst)] private static extern bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(nint display, uint button, bool press, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool press, ulong delay);
}

/// <summary>Writes a picture read off the screen as a PNG, for a person to look at.</summary>
internal static unsafe class FramePng
{
    public static void Save(FramePixels picture, string path)
    {
        fixed (byte* data = picture.Rgba)
        {
            var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Raylib.ExportImage(image, path), "could not write " + path);
        }
    }
}
