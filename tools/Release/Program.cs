using System.Diagnostics;
using TallyDash.Release;

// The release command: builds the game for each system as players get it (its own runtime inside,
// one program file compiled ahead of time, the libraries and content beside it or in its bundle)
// and packs one archive per system, named with the version, into artifacts/release.
//
//   dotnet run --project tools/Release -- [--runtime RID]... [--out DIR] [--font FILE] [--no-font]
//
// RID is linux-x64, win-x64, osx-x64 or osx-arm64 (all four when none is named).

try
{
    return Release.Run(args);
}
catch (ReleaseException e)
{
    // Only ReleaseException becomes a one-line error; other exceptions, such as one from the file
    // system, pass through unhandled.
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

namespace TallyDash.Release
{
    internal static class Release
    {
        const string Project = "src/desktop/TallyDash.Desktop.csproj";

        static readonly string[] FontPlaces =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        };
        static readonly string[] FontLicencePlaces = { "/usr/share/doc/fonts-dejavu-core/copyright", "/usr/share/licenses/dejavu-sans-fonts/LICENSE" };

        public static int Run(string[] args)
        {
            var wanted = new List<Target>();
            string? outDir = null, fontFile = null;
            bool noFont = false;
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ReleaseException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--runtime" or "-r":
                        var rid = Next();
                        wanted.Add(Target.All.FirstOrDefault(t => t.Runtime == rid)
                            ?? throw new ReleaseException($"no release for '{rid}'; the systems are {string.Join(", ", Target.All.Select(t => t.Runtime))}"));
                        break;
                    case "--out": outDir = Next(); break;
                    case "--font": fontFile = Next(); break;
                    case "--no-font": noFont = true; break;
                    case "--help" or "-h":
                        Console.WriteLine("usage: dotnet run --project tools/Release -- [--runtime linux-x64|win-x64|osx-x64|osx-arm64]... [--out DIR] [--font FILE] [--no-font]");
                        return 0;
                    default: throw new ReleaseException($"unknown argument '{args[i]}' (try --help)");
                }
            }
            if (wanted.Count == 0) wanted.AddRange(Target.All);

            string root = RepositoryRoot();
            string output = Path.GetFullPath(outDir ?? Path.Combine(root, "artifacts", "release"));
            string work = Path.Combine(output, "work");
            Directory.CreateDirectory(work);
            string version = Version(root);
            Console.WriteLine($"Tally Dash {version}: {string.Join(", ", wanted.Select(t => t.Runtime))}");

            var font = noFont ? null : FindFont(fontFile);
            string icon = Path.Combine(work, "TallyDash.ico");
            File.WriteAllBytes(icon, IconFiles.Ico());
            var stamp = SourceTime(root);

            foreach (var target in wanted)
            {
                string published = Path.Combine(work, target.Runtime);
                if (Directory.Exists(published)) Directory.Delete(published, recursive: true);
                var publish = new List<string> { "publish", Path.Combine(root, Project), "-c", "Release", "-r", target.Runtime, "-o", published, "-nologo",
                    // A build folder of the release's own: a developer's Release build of the same
                    // projects (this command's own, for one) is built otherwise and must not be
                    // reused. It is inside the repository, whose paths the program carries as /_/.
                    "--artifacts-path", Path.Combine(root, "artifacts", "release-build"),
                    // Line numbers in a fault's trace, without .pdb files beside the program.
                    "-p:DebugType=embedded",
                    // The same program from the same commit wherever it is built: no build folder's paths in it.
                    "-p:ContinuousIntegrationBuild=true" };
                if (target.IsWindows) publish.Add($"-p:ApplicationIcon={icon}");
                Dotnet(root, publish);

                var package = Layouts.For(target, published, version, font);
                string archive = Path.Combine(output, target.ArchiveName(version));
                if (target.IsWindows || target.IsMac) Archives.WriteZip(package, archive, stamp);
                else Archives.WriteTarGz(package, archive, stamp);
                Console.WriteLine($"wrote {archive} ({new FileInfo(archive).Length / (1024.0 * 1024.0):0.0} MB)");
            }
            return 0;
        }

        static Layouts.Font? FindFont(string? given)
        {
            if (given is not null)
            {
                // A font asked for by name must exist, while a missing default further down only
                // brings a warning.
                if (!File.Exists(given)) throw new ReleaseException($"--font: no file '{given}'");
                return new Layouts.Font(Path.GetFullPath(given), null);
            }
            var file = FontPlaces.FirstOrDefault(File.Exists);
            if (file is null)
            {
                Console.Error.WriteLine("warning: DejaVu Sans Bold is not on this machine (Debian: fonts-dejavu-core); the archives go without it and the game uses the system's bold face");
                return null;
            }
            return new Layouts.Font(file, FontLicencePlaces.FirstOrDefault(File.Exists));
        }

        static string RepositoryRoot()
        {
            // Climbs from the current directory to the top of the drive, then does the same from
            // the folder of the built tool, so the command can also be started elsewhere.
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
                for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                    if (File.Exists(Path.Combine(d.FullName, "TallyDash.slnx"))) return d.FullName;
            throw new ReleaseException("run the release command inside the game's repository (no TallyDash.slnx found)");
        }

        /// <summary>
        /// The time every archive entry carries: SOURCE_DATE_EPOCH where set, else the time of the
        /// commit built, so two builds of one commit are the same bytes. Outside a git checkout
        /// (a source download) the build's own time, said as a warning.
        /// </summary>
        static DateTimeOffset SourceTime(string root)
        {
            var given = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
            if (!string.IsNullOrEmpty(given))
                return long.TryParse(given, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s)
                    ? DateTimeOffset.FromUnixTimeSeconds(s)
                    : throw new ReleaseException($"SOURCE_DATE_EPOCH is not whole seconds since 1970: '{given}'");
            var psi = new ProcessStartInfo("git") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "log", "-1", "--format=%ct", "HEAD" }) psi.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(psi);
                if (p is not null)
                {
                    var text = p.StandardOutput.ReadToEnd().Trim();
                    p.StandardError.ReadToEnd();
                    p.WaitForExit();
                    if (p.ExitCode == 0 && long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var commit))
                        return DateTimeOffset.FromUnixTimeSeconds(commit);
                }
            }
            catch (System.ComponentModel.Win32Exception) { } // no git on this machine
            Console.Error.WriteLine("warning: no commit to date the archives by (not a git checkout?); they carry this build's time");
            return DateTimeOffset.UtcNow;
        }

        // The version lives in the desktop project file alone; MSBuild reads it as the build will.
        static string Version(string root)
        {
            var text = Dotnet(root, ["msbuild", Path.Combine(root, Project), "-getProperty:Version", "-p:Configuration=Release", "-nologo"], capture: true).Trim();
            // The version ends up in file and folder names, so just ASCII letters, digits, dots
            // and hyphens pass: 1.2.0-beta.1 is accepted, 1.2.0+5 and empty output are refused.
            if (text.Length == 0 || text.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-')))
                throw new ReleaseException($"the desktop project's Version is not a plain version: '{text}'");
            return text;
        }

        static string Dotnet(string root, IReadOnlyList<string> arguments, bool capture = false)
        {
            var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = capture, UseShellExecute = false };
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new ReleaseException("could not start dotnet");
            // Read to the end before waiting: a child that fills the pipe stops until it is read,
            // so waiting first could hang both. Without capture the output goes straight to the
            // console and the result is empty.
            string text = capture ? p.StandardOutput.ReadToEnd() : "";
            p.WaitForExit();
            if (p.ExitCode != 0) throw new ReleaseException($"dotnet {arguments[0]} failed (exit {p.ExitCode})");
            return text;
        }
    }
}
