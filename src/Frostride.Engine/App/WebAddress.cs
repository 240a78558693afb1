namespace Frostride.Engine;

/// <summary>Which web addresses the game may hand to the system's browser.</summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    /// <summary>
    /// True for a plain absolute http or https address with a host and no user name or
    /// password; <paramref name="normalised"/> is the escaped form to pass on. Everything
    /// else (file:, javascript:, data:, relative paths, control characters, spaces) is refused.
    /// </summary>
    public static bool IsPlainHttp(string? text, out string normalised)
    {
        normalised = "";
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength) return false;
        foreach (char ch in text)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch) || ch == '\\') return false;
        if (!text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !text.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host) || uri.UserInfo.Length > 0 || uri.IsFile || uri.IsUnc) return false;
        normalised = uri.AbsoluteUri;
        return true;
    }
}

/// <summary>Hands a checked web address to the system's browser.</summary>
public interface IUrlOpener
{
    /// <returns>False when the browser could not be started.</returns>
    bool Open(string address);
}
