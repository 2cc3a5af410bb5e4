using System.Buffers.Binary;
using System.Text;

namespace Vanguard.Desktop.Icons;

/// The icon containers of Windows (.ico) and macOS (.icns), both holding PNG pictures.
public static class IconFiles
{
    /// A Windows icon: one PNG entry per size (up to 256, which the directory writes as 0).
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        const int HEADER = 6, ENTRY = 16;
        using var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // icon
        w.Write((ushort)pictures.Count);
        int offset = HEADER + ENTRY * pictures.Count;
        foreach (var (size, png) in pictures)
        {
            if (size is < 1 or > 256) throw new ArgumentException($"an icon entry is 1 to 256 pixels, not {size}");
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) w.Write(png);
        w.Flush();
        return file.ToArray();
    }

    /// The element types of an .icns that hold a PNG of each pixel size (Retina types for the
    /// doubled sizes).
    public static readonly IReadOnlyList<(string Type, int Size)> IcnsTypes =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64),
        ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512),
    ];

    /// A macOS icon: every type of <see cref="IcnsTypes"/> whose size is among the pictures.
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        using var body = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        foreach (var (type, size) in IcnsTypes)
        {
            if (!pngBySize.TryGetValue(size, out var png)) continue;
            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(length, png.Length + 8);
            body.Write(length);
            body.Write(png);
        }
        using var file = new MemoryStream();
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(length, (int)body.Length + 8);
        file.Write(length);
        body.WriteTo(file);
        return file.ToArray();
    }

    /// The file names of a macOS iconset folder and the pixel size of each.
    public static IEnumerable<(string Name, int Size)> IconsetNames(IEnumerable<int> sizes)
    {
        var have = new HashSet<int>(sizes);
        foreach (int points in new[] { 16, 32, 128, 256, 512 })
        {
            if (have.Contains(points)) yield return ($"icon_{points}x{points}.png", points);
            if (have.Contains(points * 2)) yield return ($"icon_{points}x{points}@2x.png", points * 2);
        }
    }
}
