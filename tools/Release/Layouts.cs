/*
 * Turns a publish folder into the list of files for one system's archive, without writing the
 * archive itself. Target holds what differs by system: names, program, libraries and archive type.
 * Layouts.For first checks the publish folder, then fills a new Package through Bundle for macOS
 * or Folder for Linux and Windows. Both take the game's data from Content and their small text
 * files from Texts. The macOS path also reads the built binaries through MachO to find the system
 * version that Info.plist must state.
 */
using System.Security;

namespace TallyDash.Release;

/// <summary>One system the game ships for: the runtime it is built for and how its archive is laid out.</summary>
internal sealed record Target(string Runtime, string ArchiveSystem, string Title)
{
    /// <summary>
    /// The release command matches --runtime against Runtime here, and builds this whole list in
    /// this order when no system is named. Runtime is also the RID handed to dotnet publish, while
    /// ArchiveSystem only shows in file and folder names.
    /// </summary>
    public static readonly IReadOnlyList<Target> All = new Target[]
    {
        new("linux-x64", "linux-x64", "Linux (x86-64)"),
        new("win-x64", "windows-x64", "Windows (x86-64)"),
        new("osx-x64", "macos-x64", "macOS on Intel"),
        new("osx-arm64", "macos-arm64", "macOS on Apple silicon"),
    };

    /// <summary>
    /// The system is read off the start of the RID; a target for which both tests fail is laid out
    /// and packed as Linux.
    /// </summary>
    public bool IsWindows => Runtime.StartsWith("win", StringComparison.Ordinal);
    public bool IsMac => Runtime.StartsWith("osx", StringComparison.Ordinal);

    /// <summary>
    /// The extension has to agree with the writer the release command picks by the same two tests.
    /// Version 1.2.0 for win-x64 gives TallyDash-1.2.0-windows-x64.zip.
    /// </summary>
    public string ArchiveName(string version) => $"TallyDash-{version}-{ArchiveSystem}" + (IsWindows || IsMac ? ".zip" : ".tar.gz");
    /// <summary>
    /// Top folder inside the Linux and Windows archives, so that unpacking puts the files into one
    /// place; on macOS the bundle does that.
    /// </summary>
    public string FolderName(string version) => $"TallyDash-{version}-{ArchiveSystem}";

    /// <summary>The published program and the native libraries it loads, by system.</summary>
    public string Program => IsWindows ? "TallyDash.exe" : "TallyDash";
    /// <summary>
    /// Libraries are packed by name, so one missing from this list stays out of the archive even
    /// when the build publishes it. Check refuses a build that lacks a listed one.
    /// </summary>
    public IReadOnlyList<string> NativeLibraries => IsWindows ? ["raylib.dll", "e_sqlite3.dll"]
        : IsMac ? ["libraylib.dylib", "libe_sqlite3.dylib"] : ["libraylib.so", "libe_sqlite3.so"];
}

/// <summary>
/// Lays a published game out as each system expects it: a folder with the program, its libraries
/// and the content beside it (Linux with a desktop entry and icon, Windows), or an application
/// bundle (macOS).
/// </summary>
internal static class Layouts
{
    public const string BundleName = "Tally Dash.app";
    public const string BundleId = "com.quillbay.tallydash";
    /// <summary>
    /// The install script and the Linux readme spell out this name and the next two as plain text,
    /// so renaming one here means changing it there too.
    /// </summary>
    public const string DesktopFile = "tally-dash.desktop";
    public const string IconFile = "tally-dash.png";
    public const string InstallScript = "install-desktop-entry.sh";
    /// <summary>
    /// The name the font gets in the archive whatever its source file is called, as with a file
    /// given by --font.
    /// </summary>
    public const string FontFile = "DejaVuSans-Bold.ttf";

    /// <summary>The archive's files for <paramref name="target"/> from the publish folder <paramref name="published"/>.</summary>
    public static Package For(Target target, string published, string version, Font? font)
    {
        // Runs first so that an incomplete build stops with a one-line error before any file is
        // listed.
        Check(target, published);
        var p = new Package();
        if (target.IsMac) Bundle(p, target, published, version, font);
        else Folder(p, target, published, version, font);
        return p;
    }

    /// <summary>A font shipped with the game (the UI face and its licence).</summary>
    internal sealed record Font(string File, string? Licence);

    static void Check(Target target, string published)
    {
        foreach (var name in target.NativeLibraries.Prepend(target.Program))
            if (!File.Exists(Path.Combine(published, name)))
                throw new ReleaseException($"the {target.Runtime} build has no {name} in {published}");
        // One known file stands for the whole content folder; the others in it are not checked.
        if (!File.Exists(Path.Combine(published, "content", "settings.json")))
            throw new ReleaseException($"the {target.Runtime} build has no content folder in {published}");
    }

    static void Folder(Package p, Target target, string published, string version, Font? font)
    {
        string root = target.FolderName(version);
        p.AddFile($"{root}/{target.Program}", Path.Combine(published, target.Program), executable: true);
        foreach (var lib in target.NativeLibraries) p.AddFile($"{root}/{lib}", Path.Combine(published, lib), executable: !target.IsWindows);
        Content(p, $"{root}/content", published, font);
        if (target.IsWindows)
        {
            p.AddText($"{root}/README.txt", Texts.WindowsReadme(version), windowsLines: true);
            return;
        }
        p.AddText($"{root}/README.txt", Texts.LinuxReadme(version));
        p.AddText($"{root}/{DesktopFile}", Texts.DesktopEntry(version));
        // 256 matches the 256x256 icon folder the install script copies this file into.
        p.AddBytes($"{root}/{IconFile}", IconFiles.Png(256));
        // The script finds the game by its own location, so it works from any current directory.
        // It escapes the path in two passes: a$b becomes a\$b, then a\\$b in the Exec line. The
        // new entry is written beside the old one and moved over it only when complete.
        p.AddText($"{root}/{InstallScript}", Texts.InstallScript, executable: true);
    }

    static void Bundle(Package p, Target target, string published, string version, Font? font)
    {
        const string contents = BundleName + "/Contents";
        p.AddFile($"{contents}/MacOS/{target.Program}", Path.Combine(published, target.Program), executable: true);
        // The floor for the version in Info.plist, raised by a binary that asks for more. With a
        // program at 12.0 and libraries at 10.15 and 11.0 the result is 12.0; a file for which
        // MachO returns null changes nothing.
        var minimum = new Version(11, 0);
        foreach (var lib in target.NativeLibraries)
        {
            p.AddFile($"{contents}/MacOS/{lib}", Path.Combine(published, lib), executable: true);
        }
        // The bundle may promise no older macOS than its oldest-reaching part allows.
        foreach (var name in target.NativeLibraries.Prepend(target.Program))
            if (MachO.MinimumMacOS(Path.Combine(published, name)) is { } v && v > minimum) minimum = v;
        // The game looks for its content beside the program, then in the bundle's Resources.
        Content(p, $"{contents}/Resources/content", published, font);
        // The file name must stay TallyDash.icns, since CFBundleIconFile in Info.plist names it
        // without the extension.
        p.AddBytes($"{contents}/Resources/TallyDash.icns", IconFiles.Icns());
        p.AddText($"{contents}/Info.plist", Texts.InfoPlist(version, target.Program, minimum));
        // The first four characters repeat the APPL of CFBundlePackageType, and the two should
        // stay the same.
        p.AddText($"{contents}/PkgInfo", "APPL????");
    }

    static void Content(Package p, string prefix, string published, Font? font)
    {
        // The tree goes in before the font because a later file replaces an earlier one at the
        // same path in Package: a font already in content/fonts under this name gives way to the
        // chosen one.
        p.AddTree(prefix, Path.Combine(published, "content"));
        if (font is null) return;
        p.AddFile($"{prefix}/fonts/{FontFile}", font.File);
        // The licence is null for a font given by --font, and when none was found on this machine.
        if (font.Licence is not null) p.AddFile($"{prefix}/fonts/LICENSE-DejaVu.txt", font.Licence);
    }

    /// <summary>The words and small files that go into the archives.</summary>
    internal static class Texts
    {
        /// <summary>
        /// The text holds a single group and ends in a line break, and the install script relies on
        /// both: it drops the Exec line and appends its own at the end, which must start a new line
        /// and still fall under [Desktop Entry]. Icon is a bare name, looked up among the icons
        /// where the script copies tally-dash.png.
        /// </summary>
        public static string DesktopEntry(string version) => $"""
            [Desktop Entry]
            Type=Application
            Version=1.5
            Name=Tally Dash
            GenericName=Number runner
            Comment=Steer your number through the gates and reach the boss bigger than its number ({version})
            Exec=TallyDash
            Icon=tally-dash
            Terminal=false
            Categories=Game;ArcadeGame;
            Keywords=runner;numbers;casual;
            StartupWMClass=Tally Dash

            """;

        /// <summary>
        /// Installs the desktop entry for this user, with the Exec line pointing at the game in
        /// this folder. The path is quoted and escaped as desktop entries require: inside the
        /// quotes ", `, $ and \ take a backslash, then every backslash is doubled once more for
        /// the value itself. A path with a % is refused: the standard doubles it, but GLib's
        /// desktops then look for a program with "%%" in its path and list nothing.
        /// </summary>
        public const string InstallScript = """
            #!/bin/sh
            # Adds Tally Dash to your applications menu (for you only), pointing at the game in this folder.
            # To take it out again: ./install-desktop-entry.sh --remove
            set -eu
            here=$(cd "$(dirname "$0")" && pwd -P)
            data=${XDG_DATA_HOME:-"$HOME/.local/share"}
            apps="$data/applications"
            icons="$data/icons/hicolor/256x256/apps"
            if [ "${1:-}" = "--remove" ]; then
              rm -f "$apps/tally-dash.desktop" "$icons/tally-dash.png"
              echo "Tally Dash is no longer in your applications menu."
              exit 0
            fi
            # A desktop entry cannot carry a line break, and desktops read a % as the start of a field code.
            case "$here" in
              *"
            "*|*%*) echo "error: this folder's path has a line break or a % in it, which a desktop entry cannot hold; move the game to another folder first" >&2; exit 2 ;;
            esac
            exe=$(printf '%s\n' "$here/TallyDash" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g')
            mkdir -p "$apps" "$icons"
            cp "$here/tally-dash.png" "$icons/tally-dash.png"
            sed -e "/^Exec=/d" "$here/tally-dash.desktop" > "$apps/tally-dash.desktop.new"
            printf 'Exec="%s"\n' "$exe" >> "$apps/tally-dash.desktop.new"
            mv "$apps/tally-dash.desktop.new" "$apps/tally-dash.desktop"
            command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
            echo "Tally Dash is in your applications menu ($apps/tally-dash.desktop)."

            """;

        /// <summary>
        /// The XML declaration has to be the very first characters, so nothing may come before it
        /// in the literal. The strings passed in are escaped for XML, and program must equal the
        /// file name under Contents/MacOS or macOS cannot start the bundle. From Bundle, minimum is
        /// 11.0 or higher.
        /// </summary>
        public static string InfoPlist(string version, string program, Version minimum) => $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleDevelopmentRegion</key><string>en</string>
              <key>CFBundleDisplayName</key><string>Tally Dash</string>
              <key>CFBundleExecutable</key><string>{SecurityElement.Escape(program)}</string>
              <key>CFBundleIconFile</key><string>TallyDash</string>
              <key>CFBundleIdentifier</key><string>{BundleId}</string>
              <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
              <key>CFBundleName</key><string>Tally Dash</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>{SecurityElement.Escape(version)}</string>
              <key>CFBundleVersion</key><string>{SecurityElement.Escape(version)}</string>
              <key>LSApplicationCategoryType</key><string>public.app-category.casual-games</string>
              <key>LSMinimumSystemVersion</key><string>{minimum.Major}.{Math.Max(0, minimum.Minor)}</string>
              <key>NSHighResolutionCapable</key><true/>
              <key>NSHumanReadableCopyright</key><string>© Quillbay</string>
            </dict>
            </plist>

            """;

        /// <summary>
        /// The menu section tells in words what InstallScript does, folders and --remove included,
        /// so a change to the script needs one here. The literal is interpolated, so a brace in the
        /// text would be read as the start of a value.
        /// </summary>
        public static string LinuxReadme(string version) => $"""
            Tally Dash {version} for Linux (x86-64)
            ==========================================

            Steer your number down the track through the plus, minus and times gates and reach the boss
            bigger than its number. Drag (or the arrow keys) to steer, Esc pauses, F11 full screen, M mutes.

            Start it:  ./TallyDash      (or double-click TallyDash in your file manager)

            It needs a desktop with OpenGL 3.3 (Mesa is fine) and an X server (a Wayland desktop has one
            through XWayland). A minimal Debian or Ubuntu also needs: libgl1 libgl1-mesa-dri libx11-6 libxi6,
            and libasound2 for sound. Nothing else: the game carries its own runtime.

            In your applications menu
            -------------------------
            ./install-desktop-entry.sh puts Tally Dash in your menu for you alone: it copies
            tally-dash.desktop to ~/.local/share/applications (with this folder's path on its Exec line)
            and tally-dash.png to ~/.local/share/icons/hicolor/256x256/apps. Run it again after moving this
            folder; ./install-desktop-entry.sh --remove takes both out again.
            By hand: copy tally-dash.desktop there, change its Exec= line to the full path of TallyDash in
            double quotes, and copy tally-dash.png to the icons folder above.

            Your progress, settings and log (tallydash.log) live in ~/.local/share/TallyDash
            ($XDG_DATA_HOME/TallyDash); deleting this folder of the game keeps them.
            ./TallyDash --help lists the options.

            """;

        /// <summary>
        /// Folder asks for Windows line ends when it adds this text. The literal is raw, so the
        /// backslash in the %LOCALAPPDATA% path stands as it is.
        /// </summary>
        public static string WindowsReadme(string version) => $"""
            Tally Dash {version} for Windows (x86-64)
            ============================================

            Steer your number down the track through the plus, minus and times gates and reach the boss
            bigger than its number. Drag (or the arrow keys) to steer, Esc pauses, F11 full screen, M mutes.

            Start it: double-click TallyDash.exe. Unpack the whole zip first (right-click, Extract All):
            the game needs the files beside it.

            The first time, Windows may say "Windows protected your PC" (the game is not signed).
            Click "More info", then "Run anyway". Nothing else needs installing.

            Your progress, settings and log (tallydash.log) live in %LOCALAPPDATA%\TallyDash; deleting this
            folder of the game keeps them.

            From a command prompt the game's messages come to the prompt you started it from:
            start /wait TallyDash.exe --help

            """;
    }
}

/// <summary>A release step that cannot go on, said in one line.</summary>
internal sealed class ReleaseException(string message) : Exception(message);
