/*
 * Checks decoding, size limits and shrinking of pictures on bytes built in memory, so no image
 * files are needed. Png writes the container by hand, which lets a test choose each pixel or put a
 * false width in the header, and Jpeg goes through the StbImageWrite library. The tests hand those
 * bytes to ImageDecoder and read back a result that holds either an image or an error text. Png is
 * also used by the texture loader tests.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Strikeline.Platform;
using StbImageWriteSharp;

namespace Strikeline.Platform.Tests.Imaging;

public class ImageDecoderTests
{
    /// <summary>A plain RGBA PNG: signature, header, one compressed data chunk, end.</summary>
    internal static byte[] Png(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel, int? claimWidth = null)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // In PNG each row opens with a filter byte; 0 says the pixels follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { var (r, g, b, a) = pixel(x, y); raw.Write(new[] { r, g, b, a }); }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes the last block and
        // the checksum. leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        // Only the header takes the claimed width; the rows keep the real one. The chunk's
        // checksum is computed over the claim, so the checksum gives no ground for refusal.
        BinaryPrimitives.WriteInt32BigEndian(ihdr, claimWidth ?? w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits per channel and colour type 6, which is RGBA. The bytes left at zero select the
        // standard compression and filtering, with no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // Type and data are joined because the checksum covers both, while the length written
        // before them counts the data alone.
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked bit by bit without a table: start with all ones,
    /// shift right, fold in the reversed polynomial when a one drops out, and invert at the end.
    /// </summary>
    private static uint Crc(byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in b)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    internal static byte[] Jpeg(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 3];
        for (int i = 0; i < w * h; i++) { px[i * 3] = r; px[i * 3 + 1] = g; px[i * 3 + 2] = b; }
        var ms = new MemoryStream();
        new ImageWriter().WriteJpg(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 95);
        return ms.ToArray();
    }

    [Fact]
    public void Png_pixels_come_out_rgba_from_the_top_row()
    {
        var bytes = Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, (byte)(255 - x)));
        var r = ImageDecoder.Decode(bytes);
        Assert.True(r.Ok, r.Error);
        var img = r.Image!;
        Assert.Equal((3, 2, ImageFormat.Png), (img.Width, img.Height, img.Format));
        // A pixel starts at (y * width + x) * 4, so (2, 0) is at 8 and (0, 1) at 12. Its red is 2
        // * 100 and its alpha 255 - 2.
        Assert.Equal(new byte[] { 200, 0, 7, 253 }, img.Rgba[8..12]);          // (2, 0)
        Assert.Equal(new byte[] { 0, 200, 7, 255 }, img.Rgba[12..16]);         // (0, 1)
    }

    [Fact]
    public void Jpeg_decodes_to_about_its_colour()
    {
        var r = ImageDecoder.Decode(Jpeg(16, 8, 200, 40, 90));
        Assert.True(r.Ok, r.Error);
        Assert.Equal((16, 8, ImageFormat.Jpeg), (r.Image!.Width, r.Image.Height, r.Image.Format));
        // JPEG is lossy even at quality 95, so colours get a tolerance. It has no alpha, which
        // must come out as exactly 255.
        Assert.InRange(r.Image.Rgba[0], 190, 210);
        Assert.InRange(r.Image.Rgba[1], 30, 50);
        Assert.Equal(255, r.Image.Rgba[3]);
    }

    /// <summary>
    /// The first two cases exceed one side by a single pixel. The third sits exactly on both sides,
    /// so only the cap of 100 bytes can refuse it.
    /// </summary>
    [Theory]
    [InlineData(65, 10, 64, 64, 1 << 20, "65x10")]
    [InlineData(10, 65, 64, 64, 1 << 20, "10x65")]
    [InlineData(64, 64, 64, 64, 100, "bytes")]
    public void Images_over_the_limits_are_refused(int w, int h, int maxW, int maxH, int maxBytes, string mention)
    {
        var r = ImageDecoder.Decode(Png(w, h, (_, _) => (1, 2, 3, 4)), new ImageLimits(maxW, maxH, maxBytes));
        Assert.False(r.Ok);
        Assert.Contains(mention, r.Error);
        // A picture exactly at the limit is accepted, so the bounds are inclusive.
        Assert.True(ImageDecoder.Decode(Png(64, 64, (_, _) => (1, 2, 3, 4)), new ImageLimits(64, 64, 1 << 20)).Ok);
    }

    [Fact]
    public void A_header_claiming_a_huge_size_is_refused_before_decoding()
    {
        var r = ImageDecoder.Decode(Png(2, 2, (_, _) => (0, 0, 0, 0), claimWidth: 1_000_000));
        Assert.False(r.Ok);
        Assert.Contains("1000000x2", r.Error);
    }

    public static IEnumerable<object[]> BadBytes()
    {
        var good = Png(8, 8, (x, y) => ((byte)x, (byte)y, 0, 255));
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "text", "<html>not found</html>"u8.ToArray() };
        yield return new object[] { "signature only", good[..8] };
        yield return new object[] { "truncated", good[..(good.Length / 2)] };
        var corrupt = (byte[])good.Clone();
        // Leaves the signature, the header chunk (8 + 25 bytes) and the closing 12-byte IEND
        // intact. The flipped bytes run from the last letter of the IDAT type through the
        // compressed data and its checksum.
        for (int i = 40; i < corrupt.Length - 12; i++) corrupt[i] ^= 0x5A;
        yield return new object[] { "corrupt data", corrupt };
        var jpeg = Jpeg(16, 16, 10, 20, 30);
        yield return new object[] { "truncated jpeg", jpeg[..20] };
        var gif = "GIF89a"u8.ToArray().Concat(new byte[20]).ToArray();
        yield return new object[] { "gif", gif };
    }

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_are_an_error_value(string what, byte[] bytes)
    {
        var r = ImageDecoder.Decode(bytes);
        Assert.False(r.Ok, what);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        // Null bytes also come back as a failed result, not as an exception.
        Assert.False(ImageDecoder.Decode(null).Ok);
    }

    [Fact]
    public void Limits_come_from_the_settings()
    {
        var s = new AppSettings();
        s.SetInt(ImageLimits.WidthKey, 32);
        // A negative limit falls back to the default, as does the height, which is not set here.
        s.SetInt(ImageLimits.BytesKey, -5);
        var l = ImageLimits.FromSettings(s);
        Assert.Equal(new ImageLimits(32, ImageLimits.Default.MaxHeight, ImageLimits.Default.MaxBytes), l);
    }

    /// <summary>
    /// The smaller of the two ratios scales both sides. For 4096x1024 in 1280x720 these are 0.3125
    /// and about 0.70, giving 1280x320. For 5000x1 the height would be 0.05 and is raised to 1.
    /// </summary>
    [Theory]
    // picture      box          kept at
    [InlineData(100, 50, 256, 256, 100, 50)]     // smaller: never enlarged
    [InlineData(4096, 4096, 256, 256, 256, 256)]
    [InlineData(4096, 1024, 1280, 720, 1280, 320)]
    [InlineData(1000, 4000, 1280, 720, 180, 720)]
    [InlineData(5000, 1, 256, 256, 256, 1)]      // never below one pixel
    public void Pictures_are_fitted_into_their_box_keeping_the_aspect(int w, int h, int boxW, int boxH, int keptW, int keptH)
        => Assert.Equal((keptW, keptH), ImageDecoder.FitSize(w, h, boxW, boxH));

    [Fact]
    public void Fitting_averages_the_pixels_each_kept_pixel_covers()
    {
        // left half black, right half white, top row red-tinted: 4×2 into 2×1
        var bytes = Png(4, 2, (x, y) => (x < 2 ? (byte)(y == 0 ? 100 : 0) : (byte)255, (byte)(x < 2 ? 0 : 255), (byte)(x < 2 ? 0 : 255), 255));
        var r = ImageDecoder.DecodeToFit(bytes, null, 2, 1);
        Assert.True(r.Ok);
        Assert.Equal((2, 1), (r.Image!.Width, r.Image.Height));
        // The left pixel covers reds of 100, 100, 0 and 0, which average 50; the right one covers
        // four white pixels.
        Assert.Equal(new byte[] { 50, 0, 0, 255, 255, 255, 255, 255 }, r.Image.Rgba);
        // ReadSize reports the size stored in the file, not the fitted one.
        Assert.Equal((4, 2), ImageDecoder.ReadSize(bytes));
        Assert.Null(ImageDecoder.ReadSize("not a picture"u8.ToArray()));
    }
}
