using System.Diagnostics;
using Engine.Core;
using tolvApp.app.scene;

namespace tolvApp.core;

public partial class App
{
    /// <summary>Store and web page addresses used when the configuration has none (deployment values).</summary>
    public static readonly IReadOnlyDictionary<string, string> FallbackUrls = new Dictionary<string, string>
    {
        ["gamePage"] = "https://www.example.com/",
        ["iosAppStore"] = "https://apps.apple.com/app/id0000000000",
        ["androidAppStore"] = "https://play.google.com/store/apps/details?id=com.example.client",
    };

    // Scene fields: the request layer, the dialogs and the blocking screens.
    public Component? request;
    public Component? acceptTermsDialog;
    public Component? cancelDeletionDialog;
    public UpdateWarning? updateWarning;
    public UserBlocked? userBlocked;
    public Maintenance? maintenance;

    /// <summary>Replaces the system browser in tests.</summary>
    internal static Action<Uri>? UrlOpener
    {
        get => S.UrlOpener;
        set => S.UrlOpener = value;
    }

    public void ShowBlockedScreen() => Activate(userBlocked, "user-blocked screen");
    public void ShowUpdateScreen() => Activate(updateWarning, "update screen");
    public void ShowMaintenanceScreen() => Activate(maintenance, "maintenance screen");

    private static void Activate(Component? screen, string what)
    {
        if (screen == null || !screen.IsAlive)
        {
            Debug.LogError("App has no " + what);
            return;
        }
        screen.Node.SetActive(true);
    }

    /// <summary>Shows the terms for a device without an account.</summary>
    public static void ShowTerms() => AppPorts.Current.ShowTerms();

    /// <summary>Opens the configured web page of a type ("coinShop", "terms", "privacy", "support") plus the query.</summary>
    public static void OpenExternalSite(string type, string? query)
    {
        var url = AppPorts.Current.TryGetUrl(type);
        if (string.IsNullOrEmpty(url)) return;
        OpenUrl(url + (query ?? ""));
    }

    /// <summary>Opens an address from outside (a server answer) in the browser; only absolute http and https addresses are opened.</summary>
    public static void OpenURL(string? url) => OpenUrl(url ?? "");

    /// <summary>Opens the app's store page, or the built-in address when the configuration has none.</summary>
    public static void OpenStore()
    {
        var key = OperatingSystem.IsIOS() ? "iosAppStore" : OperatingSystem.IsAndroid() ? "androidAppStore" : "gamePage";
        var url = AppPorts.Current.TryGetUrl(key);
        OpenUrl(string.IsNullOrEmpty(url) ? FallbackUrls[key] : url);
    }

    public static void Quit() => Runtime.CurrentOrNull?.Quit();

    /// <summary>Hands an action to the request layer.</summary>
    public static void SendRequest<T>(RequestAction<T> action) where T : AResult
    {
        ArgumentNullException.ThrowIfNull(action);
        Request.SendSocketRequest(action);
    }

    /// <summary>Only absolute http and https addresses go to the browser.</summary>
    internal static bool TryGetWebAddress(string? url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(parsed.Host))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    private static void OpenUrl(string url)
    {
        if (!TryGetWebAddress(url, out var uri))
        {
            // The address may carry player data: name only its scheme.
            var scheme = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Scheme : "relative or malformed";
            Debug.LogError("not opening an address that is not http or https (" + scheme + ")");
            return;
        }
        if (UrlOpener is { } opener)
        {
            opener(uri);
            return;
        }
        try
        {
            using var process = Process.Start(BrowserStartInfo(uri));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.LogError("could not open the browser: " + e.Message);
        }
    }

    private static ProcessStartInfo BrowserStartInfo(Uri uri)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        // The address is one argument of the opener, never part of a shell line.
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }
}
