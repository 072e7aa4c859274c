using System.Formats.Tar;
using System.IO.Compression;

namespace TallyDash.Release;

/// <summary>Writes a <see cref="Package"/> as .tar.gz (Linux) or .zip (Windows, macOS), with Unix modes in both.</summary>
internal static class Archives
{
    const UnixFileMode Runs = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
    const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>
    /// A .tar.gz in the GNU format, the same bytes for the same files and time: entries in order,
    /// owned by 0:0 with no names, and no PAX headers (.NET names those after its process id).
    /// </summary>
    public static void WriteTarGz(Package package, string path, DateTimeOffset stamp)
    {
        using var file = File.Create(path);
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Gnu, leaveOpen: false);
        foreach (var dir in package.Folders)
            tar.WriteEntry(new GnuTarEntry(TarEntryType.Directory, dir + "/") { Mode = Runs, ModificationTime = stamp });
        foreach (var f in package.Files)
        {
            using var data = f.Open();
            tar.WriteEntry(new GnuTarEntry(TarEntryType.RegularFile, f.Path)
            {
                Mode = f.Executable ? Runs : Plain,
                ModificationTime = stamp,
                DataStream = data,
            });
        }
    }

    /// <summary>
    /// A zip whose entries carry their Unix modes, so the macOS program keeps its executable bit
    /// when the Finder unpacks it. The modes are only honoured in a zip made on Linux or macOS
    /// (the zip's "made by" field follows the machine), which is where releases are built.
    /// </summary>
    public static void WriteZip(Package package, string path, DateTimeOffset stamp)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var dir in package.Folders)
        {
            var e = zip.CreateEntry(dir + "/");
            e.LastWriteTime = stamp;
            e.ExternalAttributes = UnixAttributes(Runs, directory: true);
        }
        foreach (var f in package.Files)
        {
            var e = zip.CreateEntry(f.Path, CompressionLevel.SmallestSize);
            e.LastWriteTime = stamp;
            e.ExternalAttributes = UnixAttributes(f.Executable ? Runs : Plain, directory: false);
            using var output = e.Open();
            using var data = f.Open();
            data.CopyTo(output);
        }
    }

    // The high 16 bits hold the Unix mode with its file type; the low bit 0x10 is the DOS folder flag.
    static int UnixAttributes(UnixFileMode mode, bool directory) =>
        (int)(((directory ? 0x4000u : 0x8000u) | (uint)mode) << 16) | (directory ? 0x10 : 0);
}
