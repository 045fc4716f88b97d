/*
 * Reads the pixels of one X window through libX11 and keeps them as a managed RGBA array that
 * tests can sample, count and save. Capture opens a connection to the display, asks for the
 * window's size, fetches its image and has ToRgba reorder the bytes into a WindowShot. The native
 * image and the connection are released before Capture returns, so a WindowShot stays usable after
 * the window or the X server is gone. Failures surface as exceptions, never as a partly filled
 * shot.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Game.Tests.Client;

/// <summary>A window's pixels as the X server shows them, read from outside the process that draws it.</summary>
internal sealed class WindowShot(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // Rows lie one after another from the top, four bytes a pixel: at width 960, pixel (2, 1)
        // starts at (960 + 2) * 4 = 3848. Keep x below Width, since a larger x lands in a later
        // row instead of failing.
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>How many pixels (every second one in each direction) the predicate holds for.</summary>
    public int Count(Func<(byte R, byte G, byte B), bool> predicate, int top = 0, int bottom = int.MaxValue)
    {
        int count = 0;
        // The bottom row is exclusive and both limits are clamped to the image. With top 0 and
        // bottom 60, a 1280-pixel-wide shot gives 30 rows of 640 samples, so the result is at most
        // 19200, about a quarter of the real pixel count.
        for (int y = Math.Max(0, top); y < Math.Min(Height, bottom); y += 2)
        for (int x = 0; x < Width; x += 2)
            if (predicate(Pixel(x, y))) count++;
        return count;
    }

    public unsafe void SavePng(string path)
    {
        Image image = Raylib.GenImageColor(Width, Height, Color.Black);
        try
        {
            // The copy goes into unmanaged memory without a bounds check, so rgba must hold
            // exactly Width * Height * 4 bytes, the size of the four-byte-per-pixel image
            // generated above.
            Marshal.Copy(rgba, 0, (IntPtr)image.Data, rgba.Length);
            if (!Raylib.ExportImage(image, path)) throw new IOException("the screenshot could not be written to " + path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Reads a window's contents through Xlib.</summary>
internal static partial class XScreen
{
    /// <summary>
    /// Asks for whole pixel values side by side rather than separate bit planes; the byte
    /// arithmetic in ToRgba depends on it.
    /// </summary>
    private const int ZPixmap = 2;

    public static WindowShot Capture(string displayName, ulong window)
    {
        IntPtr display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display " + displayName);
        try
        {
            // XWindowAttributes begins with x, y, width, height as ints.
            var attributes = new byte[512];
            if (XGetWindowAttributes(display, window, attributes) == 0) throw new InvalidOperationException("no window " + window);
            int width = BitConverter.ToInt32(attributes, 8), height = BitConverter.ToInt32(attributes, 12);
            IntPtr image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException("the window's image could not be read");
            try
            {
                // The pixels are copied to managed memory here, before the finally block frees the
                // native image.
                return new WindowShot(width, height, ToRgba(image, width, height));
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// The pixels of a 24-bit true-colour image (32 bits a pixel, blue in the lowest byte), as the server gives
    /// it to a little-endian client. XImage: width, height, xoffset, format, data, byte_order, bitmap_unit,
    /// bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel.
    /// </summary>
    private static byte[] ToRgba(IntPtr image, int width, int height)
    {
        // These fixed offsets assume 64-bit Linux: four ints fill bytes 0 to 15, the data pointer
        // takes 16 to 23, and byte_order follows at 24, where 0 means least significant byte
        // first.
        if (Marshal.ReadInt32(image, 24) != 0) throw new NotSupportedException("pixels with the most significant byte first");
        IntPtr data = Marshal.ReadIntPtr(image, 16);
        int bytesPerLine = Marshal.ReadInt32(image, 44);
        int bitsPerPixel = Marshal.ReadInt32(image, 48);
        if (bitsPerPixel != 32) throw new NotSupportedException($"{bitsPerPixel} bits a pixel");
        var row = new byte[bytesPerLine];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // The step is bytesPerLine, not width * 4, because the server may pad the end of a
            // row.
            Marshal.Copy(data + y * bytesPerLine, row, 0, bytesPerLine);
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // Source bytes 10, 20, 200, 0 are blue, green, red and an unused one; they become
                // 200, 20, 10, 255. Alpha is fixed at 255 so the saved picture is opaque.
                rgba[i] = row[x * 4 + 2];
                rgba[i + 1] = row[x * 4 + 1];
                rgba[i + 2] = row[x * 4];
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Window ids are C unsigned longs, eight bytes on 64-bit Linux, hence ulong in these
    /// signatures.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, ulong window, [Out] byte[] attributes);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height,
        ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(IntPtr image);
}
