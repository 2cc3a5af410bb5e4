/*
 * Checks the steps that turn a drawn picture into icon files: PNG writing and reading, shrinking
 * and corner rounding, and the Windows and Mac containers. These tests build small RGBA buffers in
 * memory, mostly with Filled, and read the resulting bytes back by their offsets. The last test
 * needs a display: it runs the game with --make-icons and samples pixels of the icon it wrote.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Vanguard.Desktop.Icons;
using Vanguard.Engine.Platform;

namespace Vanguard.Desktop.Tests;

/// The icon's picture work and its file containers, then the game drawing it for real.
public class IconTests
{
    /// <summary>
    /// Lays pixels out row by row from the top left, four bytes each in the order R, G, B, A. At
    /// size 7 the pixel x = 1, y = 2 starts at (2 * 7 + 1) * 4 = 60.
    /// </summary>
    private static byte[] Filled(int size, Func<int, int, (byte R, byte G, byte B, byte A)> colour)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, g, b, a) = colour(x, y);
                rgba[(y * size + x) * 4] = r;
                rgba[(y * size + x) * 4 + 1] = g;
                rgba[(y * size + x) * 4 + 2] = b;
                rgba[(y * size + x) * 4 + 3] = a;
            }
        return rgba;
    }

    [Fact]
    public void A_png_reads_back_pixel_for_pixel()
    {
        // Each channel follows its own formula, so swapped axes or channels would show. The values
        // stay within a byte for x and y up to 6: 6 * 36 = 216, and the lowest alpha is 255 - 120
        // = 135.
        var rgba = Filled(7, (x, y) => ((byte)(x * 36), (byte)(y * 36), (byte)(x * y), (byte)(255 - x * 20)));
        var png = PngFile.Encode(7, 7, rgba);
        var path = Path.Combine(Path.GetTempPath(), $"cv-png-{Guid.NewGuid():N}.png");
        try
        {
            File.WriteAllBytes(path, png);
            var image = PngImage.Read(path);
            Assert.Equal((7, 7), (image.Width, image.Height));
            Assert.Equal((7, 7), PngFile.ReadSize(png));
            for (int y = 0; y < 7; y++)
                for (int x = 0; x < 7; x++)
                {
                    int i = (y * 7 + x) * 4;
                    Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), (image[x, y].R, image[x, y].G, image[x, y].B, image.Alpha(x, y)));
                }
        }
        finally { File.Delete(path); }
        // A 7 by 7 picture needs 196 bytes, so a buffer of 10 must be rejected. ReadSize, in
        // contrast, answers null for bytes that are not a PNG.
        Assert.Throws<ArgumentException>(() => PngFile.Encode(7, 7, new byte[10]));
        Assert.Null(PngFile.ReadSize("not a picture at all, just text"u8));
    }

    [Fact]
    public void Shrinking_averages_each_block_and_the_corners_round_off()
    {
        // 4x4: left half black, right half white, shrunk by 2 gives black | white; a 2x2 block of
        // 0 and 255 in a checkerboard averages to the middle.
        var halves = Filled(4, (x, _) => x < 2 ? ((byte)0, (byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255));
        var small = IconPicture.Shrink(halves, 4, 2);
        // Two rows of two pixels, 16 bytes: each row is opaque black, then opaque white.
        Assert.Equal(new byte[] { 0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255 }, small);
        var checker = Filled(2, (x, y) => (x + y) % 2 == 0 ? ((byte)0, (byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255));
        // Two pixels of 0 and two of 255 average to 127.5, which has to round up to 128 and not be
        // cut to 127.
        Assert.Equal(128, IconPicture.Shrink(checker, 2, 2)[0]);
        // 4 does not divide by 3 into whole blocks, so this is an error.
        Assert.Throws<ArgumentException>(() => IconPicture.Shrink(halves, 4, 3));

        var tile = Filled(64, (_, _) => (10, 20, 30, 255));
        IconPicture.RoundCorners(tile, 64, 0.2f);
        // Reads from the tile itself, as RoundCorners changes the buffer it is given. The byte at
        // offset 3 of a pixel is its alpha.
        byte Alpha(int x, int y) => tile[(y * 64 + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(63, 63));
        Assert.Equal(255, Alpha(32, 0));   // the middle of an edge stays
        Assert.Equal(255, Alpha(0, 32));
        Assert.Equal(255, Alpha(32, 32));
        Assert.InRange(Alpha(3, 3), 1, 254); // the arc is soft, not stepped
        Assert.Equal(10, tile[0]);            // colour kept under the cut, so scaling by the system does not darken the edge
    }

    [Fact]
    public void The_windows_icon_lists_each_png_and_writes_256_as_0()
    {
        int[] sizes = [16, 48, 256];
        var pictures = sizes.Select(s => (s, PngFile.Encode(s, s, new byte[s * s * 4]))).ToList();
        var ico = IconFiles.Ico(pictures);
        // The file opens with three little-endian 16-bit numbers: a reserved 0, the type 1 for an
        // icon, and the number of pictures.
        Assert.Equal((0, 1, 3), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        for (int i = 0; i < sizes.Length; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the third starts at 6 + 32 = 38.
            // Within an entry, byte 0 is the width, byte 6 the bits per pixel, byte 8 the length
            // of the picture and byte 12 its offset from the start of the file.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width has a single byte, which cannot hold 256, so the format writes that size
            // as 0. 512 has no such form and is rejected below.
            Assert.Equal(sizes[i] == 256 ? 0 : sizes[i], entry[0]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal((sizes[i], sizes[i]), PngFile.ReadSize(ico.AsSpan(offset, length)));
        }
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([(512, pictures[0].Item2)]));
    }

    [Fact]
    public void The_mac_icon_holds_one_element_per_type_whose_size_it_has()
    {
        var png = new[] { 16, 32, 64, 128, 256, 512 }.ToDictionary(s => s, s => PngFile.Encode(s, s, new byte[s * s * 4]));
        var icns = IconFiles.Icns(png);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The length in the header is big-endian and counts the whole file, its own 8 bytes
        // included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<(string, int)>();
        // Walks the elements from the end of the 8-byte header. Each has a four-letter type and a
        // length that counts these 8 bytes too, so an element of length 100 carries a PNG of 92
        // bytes and the next one starts 100 further on.
        for (int at = 8; at < icns.Length;)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            seen.Add((type, PngFile.ReadSize(icns.AsSpan(at + 8, length - 8))!.Value.Width));
            at += length;
        }
        // Types, widths and their order must all match the table, so a missing, extra or moved
        // element fails here.
        Assert.Equal(IconFiles.IcnsTypes, seen);

        // The 32-pixel picture serves twice, as 16 at double scale and as plain 32. The
        // double-scale 32 is left out because it would need a 64-pixel picture.
        Assert.Equal(["icon_16x16.png", "icon_16x16@2x.png", "icon_32x32.png"], IconFiles.IconsetNames([16, 32]).Select(n => n.Name));
    }

    /// <summary>
    /// Either an X11 or a Wayland display will do. Where neither variable is set the drawing test
    /// is skipped, not failed.
    /// </summary>
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public async Task The_game_draws_its_icon_a_blue_crystal_on_a_rounded_tile()
    {
        Skip.IfNot(HasDisplay, "no display here: nothing to draw on");
        var folder = Directory.CreateTempSubdirectory("cv-icons-");
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "CrystalVanguard.dll"), "--make-icons", folder.FullName }) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Both streams are read from the start, before the wait; a child that fills an unread
            // pipe would block and never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            // Waits for the exit; the limit only stops a hung child.
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5))) await process.WaitForExitAsync(limit.Token);
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {await output}{await errors}");

            foreach (int size in IconMaker.SIZES)
            {
                var file = Path.Combine(folder.FullName, "hicolor", $"{size}x{size}", "apps", "crystal-vanguard.png");
                Assert.Equal((size, size), PngFile.ReadSize(File.ReadAllBytes(file)));
            }
            foreach (var name in new[] { "crystal-vanguard.ico", "crystal-vanguard.icns", "crystal-vanguard.iconset/icon_512x512.png" })
                Assert.True(File.Exists(Path.Combine(folder.FullName, name)), $"{name} is missing");

            var icon = PngImage.Read(Path.Combine(folder.FullName, "crystal-vanguard.png"));
            Assert.Equal(256, icon.Width);
            Assert.Equal(0, icon.Alpha(0, 0));
            Assert.Equal(255, icon.Alpha(128, 128));
            // Samples a point just above the centre and, further down, one near the left edge at
            // half height, away from the rounded corners. The channels are compared by margins,
            // not exact values, so small differences in drawing do not fail the test.
            var crystal = icon[128, 110];
            Assert.True(crystal.B > crystal.R + 60 && crystal.B > crystal.G + 30, $"the middle is not a blue crystal but rgb{crystal}");
            var tile = icon[20, 128];
            Assert.True(tile.R > tile.G + 20 && tile.B > tile.G + 20, $"the tile is not plum but rgb{tile}");
        }
        finally
        {
            // A file still in use must not turn a finished test into a failure, so the folder may
            // be left behind.
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
