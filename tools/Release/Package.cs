namespace TallyDash.Release;

/// <summary>One file of an archive: where it goes ('/'-separated), what it holds, whether it runs.</summary>
internal sealed record PackageFile(string Path, Func<Stream> Open, long Length, bool Executable);

/// <summary>
/// The files of one archive, listed before anything is written so every system's archive gets
/// the same modes (a program and its libraries 0755, the rest 0644) whatever the build machine is.
/// </summary>
internal sealed class Package
{
    readonly SortedDictionary<string, PackageFile> files = new(StringComparer.Ordinal);

    public IEnumerable<PackageFile> Files => files.Values;

    /// <summary>Every folder that holds a file, parents first.</summary>
    public IEnumerable<string> Folders => files.Keys
        .SelectMany(Parents)
        .Distinct(StringComparer.Ordinal)
        .Order(StringComparer.Ordinal);

    public bool Contains(string path) => files.ContainsKey(path);

    public PackageFile this[string path] => files[path];

    public void AddFile(string path, string source, bool executable = false)
    {
        var full = System.IO.Path.GetFullPath(source);
        Add(new PackageFile(path, () => File.OpenRead(full), new FileInfo(full).Length, executable));
    }

    public void AddBytes(string path, byte[] bytes, bool executable = false) =>
        Add(new PackageFile(path, () => new MemoryStream(bytes, writable: false), bytes.Length, executable));

    /// <summary>
    /// A text file with Unix line ends (a shell script must not carry carriage returns), or with
    /// Windows ones for a file Windows players open in Notepad.
    /// </summary>
    public void AddText(string path, string text, bool executable = false, bool windowsLines = false)
    {
        text = text.Replace("\r\n", "\n");
        if (windowsLines) text = text.Replace("\n", "\r\n");
        AddBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), executable);
    }

    /// <summary>Every file under <paramref name="folder"/>, placed under <paramref name="prefix"/>.</summary>
    public void AddTree(string prefix, string folder)
    {
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            AddFile(prefix + "/" + System.IO.Path.GetRelativePath(folder, f).Replace('\\', '/'), f);
    }

    void Add(PackageFile f)
    {
        if (f.Path.Length == 0 || f.Path.StartsWith('/') || f.Path.Split('/').Any(p => p is "" or "." or ".."))
            throw new ArgumentException($"not a path inside an archive: '{f.Path}'");
        files[f.Path] = f;
    }

    static IEnumerable<string> Parents(string path)
    {
        for (int i = path.IndexOf('/'); i >= 0; i = path.IndexOf('/', i + 1)) yield return path[..i];
    }
}
