/*
 * Packs the icon's pixels, which AppIcon.Rgba supplies at each size, into the image files the
 * systems read. EncodePng turns one picture into a PNG, and Ico and Icns gather several of those
 * PNGs into one container. Everything is built in memory and returned as bytes, so the caller
 * decides where it goes. ICO numbers are little-endian, as BinaryWriter writes them, while PNG and
 * ICNS need big-endian.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using TallyDash.Platform;

namespace TallyDash.Release;

/// <summary>The game's icon as the systems want it on disk: PNG (Linux), ICO (Windows), ICNS (macOS).</summary>
internal static class IconFiles
{
    /// <summary>PNG of the icon at <paramref name="size"/> pixels.</summary>
    public static byte[] Png(int size) => EncodePng(size, size, AppIcon.Rgba(size));

    /// <summary>A Windows icon holding the usual sizes, each stored as PNG (read by Windows since Vista).</summary>
    public static byte[] Ico()
    {
        int[] sizes = { 16, 24, 32, 48, 64, 128, 256 };
        var images = sizes.Select(Png).ToArray();
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0);               // reserved
        w.Write((ushort)1);               // 1 = icon
        w.Write((ushort)sizes.Length);
        // The images start after the 6-byte header and one 16-byte entry per size, so the first is
        // at 6 + 16 * 7 = 118. Each later offset adds the lengths before it, so the images must
        // follow in the order of the entries.
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));   // 0 means 256
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0);             // no palette
            w.Write((byte)0);
            w.Write((ushort)1);           // colour planes
            w.Write((ushort)32);          // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var png in images) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon family: PNG entries from 16 to 1024 pixels under their type codes.</summary>
    public static byte[] Icns()
    {
        (string type, int size)[] entries =
        {
            ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
        };
        var cache = new Dictionary<int, byte[]>();
        var body = new MemoryStream();
        foreach (var (type, size) in entries)
        {
            // Eleven entries share seven sizes, so each size is drawn and packed once; ic08 and
            // ic13 both get the 256-pixel PNG.
            if (!cache.TryGetValue(size, out var png)) cache[size] = png = Png(size);
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            // The length counts the entry's own 8 bytes of type and length as well as the PNG.
            WriteBigEndian(body, (uint)(8 + png.Length));
            body.Write(png);
        }
        var file = new MemoryStream();
        file.Write("icns"u8);
        WriteBigEndian(file, (uint)(8 + body.Length));
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }

    /// <summary>Straight RGBA rows from the top, as a PNG (8 bits a channel, no interlace).</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not fill the picture", nameof(rgba));
        // Each row has one filter byte ahead of its pixels: a 256-pixel row takes 1025 bytes.
        var raw = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++)
        {
            raw[y * (width * 4 + 1)] = 0; // no filter
            Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, since that writes out the last
        // compressed data and the closing checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // red, green, blue, alpha
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        WriteBigEndian(s, (uint)data.Length);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. Update carries the running value
        // on, so the two arrays need no joining.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        WriteBigEndian(s, crc);
    }

    static void WriteBigEndian(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, v);
        s.Write(b);
    }

    static class Crc32
    {
        static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
        {
            // Each entry is what byte n becomes after eight shifts, with the polynomial mixed in
            // whenever a 1 falls out. For n = 128 seven shifts leave 1, and the eighth gives
            // 0xEDB88320.
            uint c = (uint)n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
