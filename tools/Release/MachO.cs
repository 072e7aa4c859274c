using System.Buffers.Binary;

namespace TallyDash.Release;

/// <summary>Reads the oldest macOS a Mach-O program or library says it runs on, for the bundle's Info.plist.</summary>
internal static class MachO
{
    const uint Magic64 = 0xFEEDFACF;
    const uint FatMagic = 0xCAFEBABE;        // a universal file, big-endian header
    const uint BuildVersion = 0x32, VersionMinMacOS = 0x24;
    const uint PlatformMacOS = 1;

    /// <summary>The lowest macOS version the file allows; null when it is no 64-bit Mach-O or says nothing.</summary>
    public static Version? MinimumMacOS(string path)
    {
        using var f = File.OpenRead(path);
        var head = new byte[Math.Min(f.Length, 1 << 16)];
        f.ReadExactly(head);
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(head);
        if (BinaryPrimitives.ReadUInt32BigEndian(head) == FatMagic)
        {
            // Every slice must run, so the newest minimum of them counts.
            Version? max = null;
            uint count = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(4));
            for (int i = 0; i < count && 8 + i * 20 + 20 <= head.Length; i++)
            {
                long offset = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8 + i * 20 + 8));
                var slice = new byte[Math.Min(f.Length - offset, 1 << 16)];
                f.Position = offset;
                f.ReadExactly(slice);
                if (FromThin(slice) is { } v && (max is null || v > max)) max = v;
            }
            return max;
        }
        return magic == Magic64 ? FromThin(head) : null;
    }

    static Version? FromThin(byte[] d)
    {
        if (d.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(d) != Magic64) return null;
        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(16));
        int at = 32;
        for (int i = 0; i < commands && at + 16 <= d.Length; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 4));
            if (cmd == BuildVersion && BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 8)) == PlatformMacOS)
                return Decode(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 12)));
            if (cmd == VersionMinMacOS) return Decode(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 8)));
            if (size < 8) break;
            at += (int)size;
        }
        return null;
    }

    // xxxx.yy.zz packed in 16, 8 and 8 bits.
    static Version Decode(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
}
