using Raylib_cs;

namespace Vanguard.Desktop.Tests;

/// A picture read with raylib's own loader (stb_image, which needs no window), as RGBA pixels from the
/// top left: the screenshots and icons the game writes are checked by a decoder that is not ours.
public sealed class PngImage
{
    private readonly Color[] _pixels;

    private PngImage(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// Pixel at (x, y), y counted from the top.
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var c = _pixels[y * Width + x];
            return (c.R, c.G, c.B);
        }
    }

    public byte Alpha(int x, int y) => _pixels[y * Width + x].A;

    public static unsafe PngImage Read(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no picture", path);
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException($"{path}: raylib could not read it as a picture");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            try { return new PngImage(image.Width, image.Height, new ReadOnlySpan<Color>(colors, image.Width * image.Height).ToArray()); }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
