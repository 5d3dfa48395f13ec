using Engine.Core;

namespace Vark.Shared.UI;

/// <summary>
/// Opens web addresses from texts. Only absolute http and https addresses are opened; anything else (a file
/// path, a custom scheme, a relative or malformed text) is logged and ignored, since the address comes from
/// text that the app did not write itself.
/// </summary>
public static class UrlOpener
{
    private static IUrlOpener _opener = new SystemUrlOpener();

    /// <summary>The opener in use; null puts the system browser back.</summary>
    public static IUrlOpener Opener
    {
        get => _opener;
        set => _opener = value ?? new SystemUrlOpener();
    }

    /// <summary>True when <paramref name="url"/> is an absolute http or https address with a host.</summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (var ch in url)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>Opens <paramref name="url"/> unchanged when it is openable; true when it was handed to the opener.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url))
        {
            EngineLog.Warning($"not opening \"{Shorten(url)}\": only absolute http and https addresses are opened");
            return false;
        }
        try
        {
            _opener.Open(url!);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"could not open \"{Shorten(url)}\": {e.Message}");
            return false;
        }
    }

    private static string Shorten(string? url)
    {
        if (url == null) return "";
        var s = url.Length > 120 ? url[..120] + "..." : url;
        return string.Concat(s.Select(c => char.IsControl(c) ? '?' : c));
    }
}
