using System.Runtime.InteropServices;

namespace TallyDash.Platform;

/// <summary>
/// Reads a file someone handed the game (a stage, a settings file) only when it is a plain file
/// of a size it can afford: a pipe would hang the game at the open, a device such as /dev/zero
/// never ends, and a huge file would be read whole before any check could refuse it. A link is
/// followed and what it points at is judged.
/// </summary>
public static class PlainFile
{
    public enum Kind { Missing, Plain, Folder, Other }

    /// <summary>What stands at <paramref name="path"/>, links followed. Nothing is opened.</summary>
    public static Kind KindOf(string path)
    {
        try
        {
            if (Directory.Exists(path)) return Kind.Folder;
            if (!File.Exists(path)) return Kind.Missing;
            if (OperatingSystem.IsWindows())
            {
                var info = new FileInfo(path);
                var target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
                return target.Attributes.HasFlag(FileAttributes.Device) ? Kind.Other : target.Exists ? Kind.Plain : Kind.Missing;
            }
            return UnixKind(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Kind.Missing;
        }
    }

    /// <summary>
    /// The file's bytes when it is a plain file of at most <paramref name="maxBytes"/>; otherwise
    /// null, with <paramref name="problem"/> saying why in a few words for a one-line refusal
    /// ("a folder, not a file", "5.3 MB, over the limit of 4 MB").
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, out string? problem)
    {
        problem = KindOf(path) switch
        {
            Kind.Missing => "not found",
            Kind.Folder => "a folder, not a file",
            Kind.Other => "not a plain file (a device, a pipe or a socket)",
            _ => null,
        };
        if (problem is not null) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            long length = stream.Length;
            if (length > maxBytes)
            {
                // Just over the limit reads as the limit once rounded: then the bytes say it.
                var size = Size(length) == Size(maxBytes) ? $"{length} bytes" : Size(length);
                problem = $"{size}, over the limit of {Size(maxBytes)}";
                return null;
            }
            // Read no further than the limit, whatever the length said: a file may grow while it is read.
            var bytes = new byte[length];
            int filled = 0;
            while (filled < bytes.Length)
            {
                int n = stream.Read(bytes, filled, bytes.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled < bytes.Length) Array.Resize(ref bytes, filled);
            else if (stream.ReadByte() >= 0)
            {
                problem = $"grew past {Size(length)} while it was read";
                return null;
            }
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read: {e.Message.TrimEnd('.')}";
            return null;
        }
    }

    /// <summary>A size as a player reads it: bytes, KB or MB (1 KB = 1024 bytes).</summary>
    public static string Size(long bytes) =>
        bytes < 1024 ? $"{bytes} bytes"
        : bytes < 1024 * 1024 ? $"{Round(bytes / 1024.0)} KB"
        : $"{Round(bytes / (1024.0 * 1024.0))} MB";

    static string Round(double v) => v.ToString(v < 10 && v != Math.Floor(v) ? "0.#" : "0", System.Globalization.CultureInfo.InvariantCulture);

    // The runtime's own file-status call: one layout on every Unix it runs on, and the type bits
    // of the mode the same everywhere (a plain file 0x8000, a folder 0x4000).
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "The path goes as UTF-8, named on the parameter; the rule knows only ANSI and UTF-16.")]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

    const int TypeMask = 0xF000, TypePlain = 0x8000, TypeFolder = 0x4000;
    static bool statMissing;

    static Kind UnixKind(string path)
    {
        if (!statMissing)
        {
            try
            {
                var status = new byte[256]; // room for the runtime's status record, whatever it adds at its end
                if (Stat(path, status) != 0) return Kind.Missing;
                int type = BitConverter.ToInt32(status, 4) & TypeMask;
                return type == TypePlain ? Kind.Plain : type == TypeFolder ? Kind.Folder : Kind.Other;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { statMissing = true; }
        }
        // Without the call, a device or a pipe still shows as empty: an empty file is no stage or
        // settings either, and opening it could hang.
        return new FileInfo(path).Length > 0 ? Kind.Plain : Kind.Other;
    }
}
