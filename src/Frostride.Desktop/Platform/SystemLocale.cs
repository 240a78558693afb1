using System.Runtime.InteropServices;
using System.Text;
using Frostride.Engine;

namespace Frostride.Desktop;

/// <summary>
/// The user's language where the locale variables do not say it: a game started from the
/// Windows start menu or the macOS Finder has no LANG, so the system is asked itself.
/// On Linux the variables are the system's answer (the engine reads them).
/// </summary>
public static class SystemLocale
{
    /// <summary>The language to use instead of the environment's, or null to leave it to the environment.</summary>
    public static SystemLanguage? Language()
    {
        if (SystemLanguages.FromEnvironment(Environment.GetEnvironmentVariable) != SystemLanguage.Unknown) return null;
        string? name = null;
        try
        {
            if (OperatingSystem.IsWindows()) name = WindowsLocaleName();
            else if (OperatingSystem.IsMacOS()) name = MacLocaleName();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException) { }
        var language = SystemLanguages.FromLocale(name);
        return language == SystemLanguage.Unknown ? null : language;
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    static extern int GetUserDefaultLocaleName(char[] name, int size);

    /// <summary>"sv-SE" and the like.</summary>
    static string? WindowsLocaleName()
    {
        var buffer = new char[85]; // LOCALE_NAME_MAX_LENGTH
        int n = GetUserDefaultLocaleName(buffer, buffer.Length);
        return n > 1 ? new string(buffer, 0, n - 1) : null;
    }

    const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    [DllImport(CoreFoundation)] static extern nint CFLocaleCopyCurrent();
    [DllImport(CoreFoundation)] static extern nint CFLocaleGetIdentifier(nint locale);
    // Boolean is one byte there.
    [DllImport(CoreFoundation)] static extern byte CFStringGetCString(nint text, byte[] buffer, nint size, uint encoding);
    [DllImport(CoreFoundation)] static extern void CFRelease(nint item);

    /// <summary>"sv_SE" and the like, from the user's region and language settings.</summary>
    static string? MacLocaleName()
    {
        var locale = CFLocaleCopyCurrent();
        if (locale == 0) return null;
        try
        {
            var id = CFLocaleGetIdentifier(locale);
            var buffer = new byte[128];
            const uint utf8 = 0x08000100;
            if (id == 0 || CFStringGetCString(id, buffer, buffer.Length, utf8) == 0) return null;
            int end = Array.IndexOf(buffer, (byte)0);
            return Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
        }
        finally { CFRelease(locale); }
    }
}
