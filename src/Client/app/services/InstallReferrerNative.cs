using tolvApp.app.services;

namespace tolvApp.app;

/// <summary>An object of the platform's native code, called by method name.</summary>
public interface INativeObject
{
    T Call<T>(string method);
}

/// <summary>
/// Creates the native objects of the install-referrer bridge. The desktop has no store install and no
/// first-launch receiver: its stand-ins report no first launch, the status "notsupported" and no referrer.
/// </summary>
public static class InstallReferrerNative
{
    public const string FirstLaunchReceiverClass = "referrer.vark.com.varkinstallref.FirstLaunchReceiver";
    public const string InstallReferrerClass = "referrer.vark.com.varkinstallref.InstallReferrer";

    /// <summary>Makes a native object of a class, constructed with the given context (null for none).</summary>
    public static INativeObject Create(string className, object? context) => ServicePorts.Current.CreateNativeObject(className, context);

    /// <summary>The application context of the app's current activity; the desktop has none.</summary>
    public static object? ApplicationContext() => ServicePorts.Current.ApplicationContext();

    /// <summary>The desktop's stand-ins of the native classes.</summary>
    internal static INativeObject CreateDesktop(string className, object? context) => className switch
    {
        FirstLaunchReceiverClass => new DesktopObject(new() { ["isFirstLaunch"] = false }),
        InstallReferrerClass => new DesktopObject(new() { ["getStatus"] = "notsupported", ["getInstallReferrer"] = "" }),
        _ => throw new InvalidOperationException($"no native class {className} on this platform"),
    };

    private sealed class DesktopObject(Dictionary<string, object> answers) : INativeObject
    {
        public T Call<T>(string method)
        {
            if (!answers.TryGetValue(method, out var v)) throw new MissingMethodException($"no native method {method} on this platform");
            return (T)v;
        }
    }
}
