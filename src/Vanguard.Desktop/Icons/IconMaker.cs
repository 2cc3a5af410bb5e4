using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Raylib;
using Vanguard.Game.Scenery;

namespace Vanguard.Desktop.Icons;

/// Draws the game's icon with the renderer and writes it in the forms each system takes.
public static class IconMaker
{
    public const string NAME = "crystal-vanguard";
    /// Every size written; the icon files and folders take what they need of them.
    public static readonly int[] SIZES = [16, 24, 32, 48, 64, 128, 256, 512];
    /// Sizes handed to the window at start.
    public static readonly int[] WINDOW_SIZES = [16, 32, 64, 128];
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    // Share of the side that the corners round off: a tile like the systems' own icons.
    private const float CORNER = 0.2f;

    /// The icon at each size, RGBA with rows from the top.
    public static List<(int Size, byte[] Rgba)> Draw(RaylibBackend window, IEnumerable<int> sizes, ILog log)
    {
        using var world = new World(new WorldOptions { Log = log, ScreenSize = new(512, 512) });
        GameIcon.Build(world);
        var pictures = new List<(int, byte[])>();
        // Drawn larger and averaged down (the window's edge smoothing does not reach off-screen
        // pictures); sizes that divide a picture already drawn are averaged from it.
        (int Side, byte[] Rgba)? drawn = null;
        foreach (int size in sizes.OrderByDescending(s => s))
        {
            if (drawn is not { } big || big.Side % size != 0 || big.Side / size < 2)
            {
                int side = size * (size <= 256 ? 4 : 2);
                big = (side, window.RenderOffscreen(world, side, side));
                drawn = big;
            }
            var rgba = IconPicture.Shrink(big.Rgba, big.Side, big.Side / size);
            IconPicture.RoundCorners(rgba, size, CORNER);
            pictures.Add((size, rgba));
        }
        pictures.Reverse();
        return pictures;
    }

    /// Writes the icon into a folder: hicolor/NxN/apps/NAME.png for Linux desktops, NAME.png
    /// (256 px), NAME.ico for Windows, NAME.iconset and NAME.icns for macOS. Returns the files written.
    public static List<string> Write(string folder, IReadOnlyList<(int Size, byte[] Rgba)> pictures)
    {
        var png = new Dictionary<int, byte[]>();
        foreach (var (size, rgba) in pictures) png[size] = PngFile.Encode(size, size, rgba);
        var written = new List<string>();
        void Save(string relative, byte[] bytes)
        {
            var path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        foreach (var (size, bytes) in png) Save(Path.Combine("hicolor", $"{size}x{size}", "apps", NAME + ".png"), bytes);
        if (png.TryGetValue(256, out var large)) Save(NAME + ".png", large);
        Save(NAME + ".ico", IconFiles.Ico(IcoSizes.Where(png.ContainsKey).Select(s => (s, png[s])).ToList()));
        foreach (var (name, size) in IconFiles.IconsetNames(png.Keys)) Save(Path.Combine(NAME + ".iconset", name), png[size]);
        Save(NAME + ".icns", IconFiles.Icns(png));
        return written;
    }
}
