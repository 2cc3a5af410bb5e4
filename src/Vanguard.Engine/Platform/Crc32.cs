namespace Vanguard.Engine.Platform;

/// CRC-32 (IEEE), as PNG and zip seal their contents.
public static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    /// The checksum of the bytes.
    public static uint Of(ReadOnlySpan<byte> bytes) => Append(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    /// Goes on with a running checksum (start from 0xFFFFFFFF, end by flipping every bit).
    public static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
