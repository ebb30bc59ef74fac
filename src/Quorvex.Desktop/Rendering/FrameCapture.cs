using Raylib_cs;

namespace Quorvex.Desktop.Rendering;

/// <summary>
/// Reads the frame being drawn. Call before EndDrawing: after the swap the back buffer is
/// undefined. (TakeScreenshot would drop the directory of its file name.)
/// </summary>
internal static unsafe class FrameCapture
{
    /// <summary>
    /// Writes the current frame as a PNG, creating the file's folder; fails naming the file.
    /// A scale below 1 shrinks the picture first (small pictures for the README).
    /// </summary>
    public static void SavePng(string path, float scale = 1f)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // 2D drawing waits in raylib's batch until EndDrawing; put it on the frame first.
        Rlgl.DrawRenderBatchActive();
        Image image = Framebuffer();
        try
        {
            if (scale < 1f)
                Raylib.ImageResize(ref image, Math.Max(1, (int)MathF.Round(image.Width * scale)), Math.Max(1, (int)MathF.Round(image.Height * scale)));
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"could not write the screenshot {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The framebuffer as it is. Raylib's LoadImageFromScreen multiplies its idea of the window's size
    /// by the desktop's scale, which is twice too large in full screen on a 2x desktop.
    /// </summary>
    private static Image Framebuffer()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        return new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The current frame as RGBA bytes, top row first.</summary>
    public static FramePixels Read()
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Framebuffer();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new FramePixels(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>A copy of a frame: RGBA bytes, row by row from the top.</summary>
internal sealed record FramePixels(int Width, int Height, byte[] Rgba)
{
    public Color this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}
