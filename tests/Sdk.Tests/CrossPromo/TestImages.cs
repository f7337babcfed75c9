/*
 * Encodes RGB pixels as a complete PNG file without an imaging library. Png lays out the rows,
 * compresses them and writes the signature followed by the IHDR, IDAT and IEND chunks, in that
 * order. Chunk frames each one with its length and checksum, using Be for big-endian numbers and
 * Crc32 for the sum.
 */
using System.IO.Compression;

namespace Strikeline.Sdk.Tests.CrossPromo;

/// <summary>Small valid PNG files made in memory for the download tests.</summary>
internal static class TestImages
{
    public static byte[] Png(int width, int height, byte r, byte g, byte b) => Png(width, height, (_, _) => (r, g, b));

    /// <summary>A PNG whose pixel (x, y), y counted from the top, has the colour <paramref name="color"/> gives.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte r, byte g, byte b)> color)
    {
        // Each row is one filter byte plus three bytes per pixel, so a 2 by 2 image takes 2 * (1 +
        // 6) = 14 bytes.
        var raw = new byte[height * (1 + width * 3)];
        int k = 0;
        for (int y = 0; y < height; y++)
        {
            raw[k++] = 0; // no filter
            for (int x = 0; x < width; x++) { var (r, g, b) = color(x, y); raw[k++] = r; raw[k++] = g; raw[k++] = b; }
        }
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        Be(ihdr, 0, width); Be(ihdr, 4, height);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, since that writes its last block and
            // checksum; leaveOpen keeps the memory stream usable afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Be(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; Be(len, 0, data.Length);
        s.Write(len);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4]; Be(crc, 0, (int)Crc32(td));
        s.Write(crc);
    }

    private static uint[]? table;

    private static uint Crc32(byte[] data)
    {
        if (table == null)
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            // Assigned only once filled, so the null check above never accepts a table still being
            // built.
            table = t;
        }
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
