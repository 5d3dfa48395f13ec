/*
 * Joins the facts read from the running device with the identity stored on disk. Current builds
 * one instance through Get and keeps it in the run's state, so its callers share one storage
 * object and a token taken over by MaybeUpdate is seen by later GetToken calls.
 */
using System.Globalization;
using Engine.Backends;
using Engine.Platform;
using tolvApp.app;

namespace tolvApp.core;

/// <summary>The device's identity as the login and the registration send it.</summary>
public sealed class DeviceIdentifier
{
    /// <summary>
    /// The value read from the device now; storage.udid is the one saved with the token, and a
    /// difference makes MaybeUpdate write again.
    /// </summary>
    public readonly string udid;
    public readonly DeviceIdentifierStorage storage;

    private DeviceIdentifier(string udid, DeviceIdentifierStorage storage, string deviceModel, string clientVersion)
    {
        this.udid = udid;
        this.storage = storage;
        DeviceModel = deviceModel;
        ClientVersion = clientVersion;
    }

    public string DeviceModel { get; }
    public string ClientVersion { get; }

    private sealed class RunState
    {
        public DeviceIdentifier? Current;
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The identity of this run, read once.</summary>
    public static DeviceIdentifier Current => S.Current ??= Get();

    /// <summary>
    /// Reads the file on each call, which can also rename an old file or set a damaged one aside.
    /// </summary>
    public static DeviceIdentifier Get() =>
        new(DeviceInfo.UniqueIdentifier, DeviceIdentifierStorage.TryReadFromFile(), DeviceInfo.Model, AppInfo.Version);

    internal static DeviceIdentifier ForTests(string udid, string model, string version) =>
        new(udid, DeviceIdentifierStorage.TryReadFromFile(), model, version);

    /// <summary>
    /// Without an argument, the next use of Current reads device and file again.
    /// </summary>
    internal static void ResetForTests(DeviceIdentifier? replacement = null) => S.Current = replacement;

    /// <summary>
    /// Gives "" when the token was stored with another model; one stored without a model is
    /// accepted.
    /// </summary>
    public string GetToken() => storage.GetToken(DeviceModel);

    public string GetUdid() => udid;

    public static string GetPlatformName() => "android";

    /// <summary>
    /// False means that nothing needed writing or that the write failed.
    /// </summary>
    public bool MaybeUpdate(string newToken) => storage.MaybeUpdate(this, newToken);

    public void Delete() => storage.Delete();

    /// <summary>The device facts sent with the login and the registration, in their order.</summary>
    public static Dictionary<string, string> GetAdditionalDeviceInfos()
    {
        var formats = new List<string>(2);
        if (DeviceInfo.SupportsTextureFormat(CompressedTextureFormat.Etc2Rgba8)) formats.Add("etc2");
        if (DeviceInfo.SupportsTextureFormat(CompressedTextureFormat.Astc6x6)) formats.Add("astc");
        // Keeps numbers independent of the device's language: 1080 by 2400 at 420 dpi gives
        // "1080x2400@420".
        var i = CultureInfo.InvariantCulture;
        return new Dictionary<string, string>
        {
            ["name"] = DeviceInfo.Name,
            ["model"] = DeviceInfo.Model,
            ["os"] = DeviceInfo.OperatingSystem,
            ["memory"] = DeviceInfo.SystemMemoryMb.ToString(i) + "." + DeviceInfo.GraphicsMemoryMb.ToString(i),
            ["screen"] = DeviceInfo.ScreenWidth.ToString(i) + "x" + DeviceInfo.ScreenHeight.ToString(i) + "@"
                + DeviceInfo.ScreenDpi.ToString(i),
            ["gpu"] = DeviceInfo.GraphicsDeviceVendor + "." + DeviceInfo.GraphicsDeviceName,
            ["cpu"] = DeviceInfo.ProcessorName + "." + DeviceInfo.ProcessorCount.ToString(i),
            ["formats"] = string.Join(" ", formats),
        };
    }
}
