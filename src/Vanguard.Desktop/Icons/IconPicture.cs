namespace Vanguard.Desktop.Icons;

/// Finishing touches on a drawn icon: drawn larger and averaged down so small sizes stay smooth,
/// and cut to a rounded square.
public static class IconPicture
{
    /// Averages each factor×factor block of an RGBA picture into one pixel.
    public static byte[] Shrink(ReadOnlySpan<byte> rgba, int size, int factor)
    {
        if (factor < 1 || size % factor != 0 || rgba.Length != size * size * 4)
            throw new ArgumentException($"cannot shrink a {size}x{size} picture by {factor}");
        int small = size / factor, area = factor * factor;
        var result = new byte[small * small * 4];
        for (int y = 0; y < small; y++)
            for (int x = 0; x < small; x++)
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < factor; dy++)
                    {
                        int row = ((y * factor + dy) * size + x * factor) * 4 + c;
                        for (int dx = 0; dx < factor; dx++) sum += rgba[row + dx * 4];
                    }
                    result[(y * small + x) * 4 + c] = (byte)((sum + area / 2) / area);
                }
        return result;
    }

    /// Makes the corners outside a rounded square transparent, with a one-pixel soft edge. The
    /// radius is a share of the side.
    public static void RoundCorners(Span<byte> rgba, int size, float radiusShare)
    {
        float r = Math.Clamp(radiusShare, 0, 0.5f) * size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance of the pixel's centre outside the rounded square, in pixels.
                float px = x + 0.5f, py = y + 0.5f;
                float cx = Math.Clamp(px, r, size - r), cy = Math.Clamp(py, r, size - r);
                float outside = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;
                float cover = Math.Clamp(0.5f - outside, 0, 1);
                if (r <= 0) cover = 1;
                int a = (y * size + x) * 4 + 3;
                rgba[a] = (byte)MathF.Round(rgba[a] * cover);
            }
    }
}
