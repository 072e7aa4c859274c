/*
 * Checks the PNG, ICO and ICNS bytes that IconFiles builds by walking each container's own header
 * and entries. Decode turns every embedded picture back into pixels through Raylib, so an entry
 * counts only if its offset and length frame a readable PNG. The ICO's numbers are little-endian
 * and the ICNS's big-endian, which is why the two walks read them differently.
 */
using System.Buffers.Binary;
using Raylib_cs;
using TallyDash.Platform;
using TallyDash.Release;

namespace TallyDash.Desktop.Tests.Release;

/// <summary>The icon files the archives carry: what a system's own reader makes of them.</summary>
public class IconFileTests
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decoded by Raylib's PNG reader (stb_image), as RGBA.</summary>
    static (int w, int h, byte[] rgba) Decode(byte[] png)
    {
        // The image lives in native memory: its pixels are copied into a managed array, four bytes
        // each row by row, before the finally block frees it. A failed load shows up as a width of
        // zero.
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.True(image.Width > 0, "the PNG did not decode");
            var bytes = new byte[image.Width * image.Height * 4];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    int i = (y * image.Width + x) * 4;
                    (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            return (image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void ThePng_DecodesToTheIconsOwnPixels_AndEndsWithTheStandardClosingChunk()
    {
        var png = IconFiles.Png(48);
        Assert.Equal(Signature, png[..8]);
        // Every PNG ends in an empty IEND chunk, whose checksum is always AE 42 60 82.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
        var (w, h, rgba) = Decode(png);
        Assert.Equal((48, 48), (w, h));
        // Compares all 48 * 48 * 4 = 9216 bytes, alpha included, so the encoding must be lossless.
        Assert.Equal(AppIcon.Rgba(48), rgba);
    }

    [Fact]
    public void TheIco_ListsSevenSizesUpTo256_EachAPngWhereItSays()
    {
        var ico = IconFiles.Ico();
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));     // an icon, not a cursor
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(7, count);
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the second starts at 22.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The size is a single byte, which cannot hold 256; zero stands for it.
            int side = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var (w, h, _) = Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((side, side), (w, h));
            sizes.Add(side);
        }
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, sizes);
    }

    [Fact]
    public void TheIcns_HoldsItsLengthAndTheRetinaSizes()
    {
        var icns = IconFiles.Icns();
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            // An entry's length counts its own 8-byte header, so the PNG is 8 bytes shorter and
            // adding the length lands on the next entry. One of length 108 at offset 8 holds 100
            // bytes from 16 on, and the next starts at 116.
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            found[type] = Decode(icns.AsSpan(at + 8, length - 8).ToArray()).w;
            at += length;
        }
        // 128, 256 and 512 points, and the double-density 512 at 1024 pixels.
        Assert.Equal(128, found["ic07"]);
        // A missing type fails here too, since the dictionary throws on an unknown key.
        Assert.Equal(256, found["ic08"]);
        Assert.Equal(512, found["ic09"]);
        Assert.Equal(1024, found["ic10"]);
        Assert.Equal(32, found["ic11"]);
    }
}
