/*
 * Turns a world's laid-out widgets into raylib draw calls. Draw settles the layout with the
 * caller's font metrics, then walks the drawn items in list order, setting the clip before each
 * item's image and label, so later items paint over earlier ones. Canvas units become pixels in
 * that loop, and the image and label helpers work in pixels from there on. PreloadNext and the
 * image drawing share one texture cache, so a picture is loaded by whichever reaches it first.
 * Loading, drawing and disposing all need raylib's window to be open.
 */
using System.Numerics;
using Quorvex.Platform;
using Raylib_cs;
using UiColor = Quorvex.Platform.Color;
using UiImage = Quorvex.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Quorvex.Desktop.Ui;

/// <summary>
/// Draws the screen widgets of a world with raylib, after the 3D scene and before any ad overlay:
/// canvases in drawing order, each widget's picture or rounded rectangle (with shadow and outline),
/// then its text. Scroll lists clip their rows with the scissor. Pictures are loaded once, on first
/// use, and unloaded by <see cref="Dispose"/>. Call between BeginDrawing and EndDrawing.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly TemplateStore _assets;
    /// <summary>
    /// Keyed by asset path without extension. A picture that failed to load is kept too, with
    /// texture Id 0.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new();
    /// <summary>
    /// Kept between calls so that the folder walk resumes where the last call stopped.
    /// </summary>
    private IEnumerator<string>? _preload;
    private RaylibFontMetrics? _metrics;
    /// <summary>
    /// In canvas units, before scaling, and meaningful only while _scissorOn is true.
    /// </summary>
    private UiRect _scissor;
    private bool _scissorOn;

    public UiRenderer(TemplateStore assets) => _assets = assets;

    /// <summary>
    /// Loads the next picture of the Images folder not loaded yet; false when none is left. The
    /// window calls it once a frame after the first, so no frame carries all of them.
    /// </summary>
    public bool PreloadNext()
    {
        _preload ??= PicturePaths().GetEnumerator();
        while (_preload.MoveNext())
        {
            // A picture already drawn is passed over without using up this call, while a failed
            // load does count as the call's one picture.
            if (_textures.ContainsKey(_preload.Current)) continue;
            Texture(_preload.Current);
            return true;
        }
        return false;
    }

    private IEnumerable<string> PicturePaths()
    {
        var dir = Path.Combine(_assets.Root, "Images");
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.EnumerateFiles(dir, "*.png", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(_assets.Root, file).Replace(Path.DirectorySeparatorChar, '/');
            // Cuts off ".png", so "Images/ui/star.png" becomes "Images/ui/star", the form in which
            // Texture takes a path and adds the extension itself.
            var path = rel[..^4];
            if (TemplateStore.IsValidAssetPath(path)) yield return path;
        }
    }

    /// <summary>
    /// The world's widgets, their text in the font the layout measured with, as a frame
    /// <paramref name="alpha"/> of the way from the step before the last to the last shows them.
    /// </summary>
    public void Draw(World world, RaylibFontMetrics metrics, float alpha = 1f)
    {
        var ui = world.UI;
        _metrics = metrics;
        // Must come before EnsureLayout, so that text is measured with the same metrics DrawLabel
        // draws with.
        if (ui.Metrics != metrics)
            ui.Metrics = metrics;
        ui.EnsureLayout();
        var s = ui.Scale;
        var screen = new UiRect(0, 0, ui.CanvasSize.X, ui.CanvasSize.Y);
        var items = ui.DrawnItems(alpha);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.IsVisible) continue;
            Clip(item.Clip, screen, s);
            var r = item.DrawRect.Scaled(s);
            // Lengths set on the widget, such as radius, offsets and text size, take the item's
            // own scale as well as the UI scale.
            var k = item.Scale * s;
            if (item.Image != null) DrawImage(item, r, k);
            if (item.Label != null) DrawLabel(item.Label, r, k);
        }
        // A scissor left on would also clip whatever is drawn after the widgets.
        if (_scissorOn)
        {
            EndScissor();
            _scissorOn = false;
        }
    }

    // In framebuffer pixels: raylib's scissor mode would scale them again in its high-DPI mode.
    private static void BeginScissor(int x, int y, int width, int height)
    {
        // Raylib queues shapes, and the scissor acts when the queue is sent. Without this flush,
        // shapes queued earlier would be clipped too.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // OpenGL counts the scissor's y from the bottom: with a render height of 1080, y 100 and
        // height 200 give 780.
        Rlgl.Scissor(x, Raylib.GetRenderHeight() - (y + height), width, height);
    }

    private static void EndScissor()
    {
        // Sends the clipped shapes while the scissor still holds; flushed later, they would be
        // drawn unclipped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private void Clip(UiRect clip, UiRect screen, float s)
    {
        // A scissor is needed only if the clip cuts into the screen on some side. Both rectangles
        // are in canvas units here.
        var wanted = clip.x > screen.x || clip.y > screen.y || clip.xMax < screen.xMax || clip.yMax < screen.yMax;
        if (!wanted)
        {
            if (_scissorOn) { EndScissor(); _scissorOn = false; }
            return;
        }
        // Neighbours with the same clip, such as rows of one list, share the scissor and avoid
        // another flush.
        if (_scissorOn && _scissor == clip) return;
        if (_scissorOn) EndScissor();
        var px = clip.Scaled(s);
        BeginScissor((int)MathF.Floor(px.x), (int)MathF.Floor(px.y), (int)MathF.Ceiling(px.width), (int)MathF.Ceiling(px.height));
        _scissor = clip;
        _scissorOn = true;
    }

    private void DrawImage(in UiDrawItem item, UiRect r, float k)
    {
        var image = item.Image!;
        var tint = UiColor.White;
        // Only the image that is the button's target takes its state tint; others keep white,
        // which leaves their colours unchanged when multiplied.
        if (item.Button != null && item.Button.Target == image) tint = item.Button.CurrentTint;
        var fill = Multiply(image.color, tint);
        var radius = image.cornerRadius * k;

        if (image.picture != null)
        {
            var tex = Texture(image.picture.path);
            if (tex.Id == 0) return;
            var dst = r;
            if (image.preserveAspect && tex.Width > 0 && tex.Height > 0) dst = Fit(r, (float)tex.Width / tex.Height);
            var pivot = item.Node.pivot;
            var origin = new Vector2(dst.width * pivot.X, dst.height * pivot.Y);
            // DrawTexturePro puts the origin point at the rectangle's position and rotates about
            // it, so the pivot offset is added here to cancel out. With x 100, width 40 and pivot
            // 0.5, the position is 120, the origin 20 and the unrotated left edge 100.
            var at = new Rectangle(dst.x + origin.X, dst.y + origin.Y, dst.width, dst.height);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            if (image.shadowColor.a > 0)
            {
                var off = image.shadowOffset * k;
                Raylib.DrawTexturePro(tex, src, new Rectangle(at.X + off.X, at.Y + off.Y, at.Width, at.Height), origin, item.Rotation, ToRaylib(Multiply(image.shadowColor, tint)));
            }
            Raylib.DrawTexturePro(tex, src, at, origin, item.Rotation, ToRaylib(fill));
            return;
        }

        if (image.shadowColor.a > 0)
        {
            // A held button's face sinks onto its shadow, so the shadow stays where it was.
            var off = image.shadowOffset * k;
            var sink = item.Button != null && item.Button.State == ButtonState.Pressed ? item.Button.pressOffset * k : 0;
            var shadow = new UiRect(r.x + off.X, r.y + off.Y, r.width, r.height);
            FillRounded(shadow, radius, Multiply(image.shadowColor, tint));
            // The sink is capped by the shadow's downward offset: a press of 6 over a shadow 4
            // below moves the face 4. A shadow level with the face or above it allows none.
            r = new UiRect(r.x, r.y + MathF.Min(sink, MathF.Max(0, off.Y)), r.width, r.height);
        }
        FillRounded(r, radius, fill);
        if (image.outlineWidth > 0 && image.outlineColor.a > 0)
        {
            var w = image.outlineWidth * k;
            // Insetting by half the width on each side goes with a radius smaller by the same
            // amount: width 4 and radius 10 give an inset of 2 and radius 8.
            var inner = new UiRect(r.x + w * 0.5f, r.y + w * 0.5f, r.width - w, r.height - w);
            StrokeRounded(inner, MathF.Max(0, radius - w * 0.5f), w, Multiply(image.outlineColor, tint));
        }
    }

    /// <summary>
    /// Largest rectangle of the given aspect centred in r: aspect 1 in 200 by 100 first gives
    /// height 200, too tall, so it becomes 100 by 100, moved 50 right.
    /// </summary>
    private static UiRect Fit(UiRect r, float aspect)
    {
        var w = r.width;
        var h = w / aspect;
        if (h > r.height) { h = r.height; w = h * aspect; }
        return new UiRect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }

    private static void FillRounded(UiRect r, float radius, UiColor color)
    {
        if (r.width <= 0 || r.height <= 0 || color.a <= 0) return;
        var rec = new Rectangle(r.x, r.y, r.width, r.height);
        if (radius <= 0.5f) Raylib.DrawRectangleRec(rec, ToRaylib(color));
        else Raylib.DrawRectangleRounded(rec, Roundness(r, radius), Segments(radius), ToRaylib(color));
    }

    private static void StrokeRounded(UiRect r, float radius, float width, UiColor color)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var rec = new Rectangle(r.x, r.y, r.width, r.height);
        Raylib.DrawRectangleRoundedLinesEx(rec, Roundness(r, radius), Segments(radius), width, ToRaylib(color));
    }

    // Raylib's roundness is the share of the shorter side that the corners take.
    private static float Roundness(UiRect r, float radius) => Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(r.width, r.height)), 0, 1);

    /// <summary>
    /// One segment per 3 pixels of radius within limits: radius 30 gives 10, below 21 gives 6, and
    /// 48 or more gives 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 3), 6, 16);

    private void DrawLabel(TextLabel label, UiRect r, float k)
    {
        var text = label.DisplayText;
        if (text.Length == 0 || _metrics == null) return;
        var size = label.DisplaySize * k;
        var width = label.DisplayWidth * k;
        // The shares of the free space left of and above the text; any value not listed goes to
        // the lower right.
        var (ax, ay) = label.alignment switch
        {
            TextAlign.UpperLeft => (0f, 0f),
            TextAlign.UpperCenter => (0.5f, 0f),
            TextAlign.UpperRight => (1f, 0f),
            TextAlign.MiddleLeft => (0f, 0.5f),
            TextAlign.MiddleCenter => (0.5f, 0.5f),
            TextAlign.MiddleRight => (1f, 0.5f),
            TextAlign.LowerLeft => (0f, 1f),
            TextAlign.LowerCenter => (0.5f, 1f),
            _ => (1f, 1f),
        };
        // Text wider than its box makes the free space negative: 140 centred in 100 starts 20 left
        // of the box and overhangs equally on both sides.
        var x = r.x + (r.width - width) * ax;
        var y = r.y + (r.height - size) * ay;
        if (label.shadowColor.a > 0)
        {
            var off = label.shadowOffset * k;
            TextRun.Draw(_metrics, text, new Vector2(x + off.X, y + off.Y), size, RaylibFontMetrics.Spacing * size, ToRaylib(label.shadowColor));
        }
        TextRun.Draw(_metrics, text, new Vector2(x, y), size, RaylibFontMetrics.Spacing * size, ToRaylib(label.color));
    }

    private Texture2D Texture(string path)
    {
        if (_textures.TryGetValue(path, out var tex)) return tex;
        var file = _assets.FileOf(path, ".png");
        if (file != null && File.Exists(file))
        {
            tex = Raylib.LoadTexture(file);
            if (tex.Id != 0)
            {
                // Trilinear filtering blends between mipmap levels, so they have to exist before
                // the filter is set.
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            }
        }
        if (tex.Id == 0) Log.Error("Picture \"{0}\" could not be loaded", path);
        _textures[path] = tex; // a missing picture is reported once and then skipped
        return tex;
    }

    private static UiColor Multiply(UiColor a, UiColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static RlColor ToRaylib(UiColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    /// <summary>
    /// Clamped after rounding, so a channel of 1.2 gives 255 instead of wrapping round.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Must run before the window closes, since unloading needs its graphics context. Clearing the
    /// cache keeps a second call from unloading a texture twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var tex in _textures.Values)
            if (tex.Id != 0) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
