using System.Runtime.InteropServices;

namespace TallyDash.Platform.Sdk;

/// <summary>
/// The country of the player's locale ("DE", "US"): two capital letters, or "" where the locale
/// names none. The game runs without the ICU library (invariant globalisation), so the runtime's
/// current culture knows nothing of the player; each system is asked itself: Linux through the
/// locale variables, Windows for the user's locale name, macOS for the country of the user's locale.
/// </summary>
public static class UserRegion
{
    /// <summary>The region of this machine's user, asked of the system each time.</summary>
    public static string Read()
    {
        if (OperatingSystem.IsWindows()) return Windows();
        if (OperatingSystem.IsMacOS() && MacOS() is { } country) return country;
        return FromEnvironment(Environment.GetEnvironmentVariable);
    }

    static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// The country of the locale messages are shown in, as a POSIX system picks it: LC_ALL, then
    /// LC_MESSAGES, then LANG, the first one set and not empty. "C" there means no region, even
    /// with LANG naming one.
    /// </summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in LocaleVariables)
            if (variable(name) is { Length: > 0 } value) return FromLocaleName(value);
        return "";
    }

    /// <summary>
    /// The country in a locale name: the POSIX form language_COUNTRY.codeset@modifier ("en_US.UTF-8",
    /// "de_DE@euro") or a language tag as Windows writes it ("en-GB", "zh-Hant-TW"). "C", "POSIX",
    /// a language alone and a region that is no country ("es-419", Latin America) give "".
    /// </summary>
    public static string FromLocaleName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        int end = name.AsSpan().IndexOfAny('.', '@');
        var parts = (end < 0 ? name : name[..end]).Split('_', '-');
        // After the language a script has four letters and the country two; a one-letter part
        // opens the tag's extensions, where two letters mean something else.
        for (int i = 1; i < parts.Length && parts[i].Length > 1; i++)
            if (Country(parts[i]) is { Length: > 0 } country) return country;
        return "";
    }

    static string Country(string code) =>
        code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]) ? code.ToUpperInvariant() : "";

    // ---- Windows: the user's locale, the one the runtime would have taken its culture from ----

    const int LocaleNameMaxLength = 85;

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, ExactSpelling = true)]
    static extern int GetUserDefaultLocaleName([Out] char[] localeName, int size);

    static string Windows()
    {
        try
        {
            var buffer = new char[LocaleNameMaxLength];
            int length = GetUserDefaultLocaleName(buffer, buffer.Length); // with its closing zero; 0 on failure
            return length > 1 ? FromLocaleName(new string(buffer, 0, length - 1)) : "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    // ---- macOS: the country of the user's locale (System Settings, Language & Region) ----

    const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    const uint Utf8 = 0x08000100; // kCFStringEncodingUTF8

    [DllImport(CoreFoundation)]
    static extern IntPtr CFLocaleCopyCurrent();

    [DllImport(CoreFoundation)]
    static extern IntPtr CFLocaleGetValue(IntPtr locale, IntPtr key);

    [DllImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    static extern bool CFStringGetCString(IntPtr text, [Out] byte[] buffer, nint size, uint encoding);

    [DllImport(CoreFoundation)]
    static extern void CFRelease(IntPtr value);

    /// <summary>The locale's country, "" when it has none; null when CoreFoundation cannot be asked.</summary>
    static string? MacOS()
    {
        try
        {
            // kCFLocaleCountryCode is a variable holding the key, not a function.
            if (!NativeLibrary.TryLoad(CoreFoundation, out var library)
                || !NativeLibrary.TryGetExport(library, "kCFLocaleCountryCode", out var keyAddress)) return null;
            var key = Marshal.ReadIntPtr(keyAddress);
            var locale = CFLocaleCopyCurrent();
            if (locale == IntPtr.Zero) return null;
            try
            {
                var code = CFLocaleGetValue(locale, key); // owned by the locale: not released
                if (code == IntPtr.Zero) return "";
                var buffer = new byte[16];
                if (!CFStringGetCString(code, buffer, buffer.Length, Utf8)) return "";
                int length = Array.IndexOf(buffer, (byte)0);
                return Country(System.Text.Encoding.UTF8.GetString(buffer, 0, length < 0 ? buffer.Length : length));
            }
            finally { CFRelease(locale); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
