using System.Buffers.Binary;
using TallyDash.Release;

namespace TallyDash.Desktop.Tests.Release;

/// <summary>A stand-in for what `dotnet publish` leaves for one system: the program, its two libraries and a little content.</summary>
internal static class FakePublish
{
    public static string Make(string root, Target target, Version? programMac = null, Version? raylibMac = null)
    {
        var dir = Path.Combine(root, target.Runtime);
        Directory.CreateDirectory(Path.Combine(dir, "content", "stages"));
        File.WriteAllText(Path.Combine(dir, "content", "settings.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "content", "stages", "easy_01.json"), "{\"items\":[]}");
        File.WriteAllBytes(Path.Combine(dir, target.Program), target.IsMac ? MachO(programMac ?? new Version(12, 0)) : "program"u8.ToArray());
        for (int i = 0; i < target.NativeLibraries.Count; i++)
            File.WriteAllBytes(Path.Combine(dir, target.NativeLibraries[i]), target.IsMac ? MachO(i == 0 ? raylibMac ?? new Version(11, 0) : new Version(10, 14)) : "library"u8.ToArray());
        return dir;
    }

    /// <summary>The smallest 64-bit Mach-O header that says which macOS it needs (one build-version command).</summary>
    public static byte[] MachO(Version minimum)
    {
        var b = new byte[32 + 24];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 1);     // one load command
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 24);    // of 24 bytes
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(32), 0x32);  // build version
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(36), 24);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), 1);     // macOS
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(44), (uint)(minimum.Major << 16 | Math.Max(0, minimum.Minor) << 8));
        return b;
    }

    public static Target For(string runtime) => Target.All.Single(t => t.Runtime == runtime);
}
