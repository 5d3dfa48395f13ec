namespace tolvApp.core;

/// <summary>
/// The device's stored identity: the device token (the account credential), the udid, the app version and the
/// device model it was stored with. Kept in the storage folder, written atomically and readable only by the owner.
/// </summary>
public sealed class DeviceIdentifierStorage
{
    public const string LegacyFileName = "deviceIdentifier.data";
    public static string FileName => "deviceIdentifier-" + Request.Environment + ".data";

    public string token = "";
    public string udid = "";
    public string clientVersion = "";
    public string deviceModel = "";

    private static readonly FileSerializer<DeviceIdentifierStorage> Serializer = new();

    /// <summary>The stored identity (moving the old file name over first), or an empty one.</summary>
    public static DeviceIdentifierStorage TryReadFromFile()
    {
        var folder = FileSerializer.storagePath;
        var legacy = Path.Combine(folder, LegacyFileName);
        var current = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(legacy) && !File.Exists(current)) File.Move(legacy, current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("device identity: the old file could not be renamed - " + e.Message);
        }
        var stored = Serializer.Load(FileName) ?? new DeviceIdentifierStorage();
        stored.token ??= "";
        stored.udid ??= "";
        stored.clientVersion ??= "";
        stored.deviceModel ??= "";
        if (File.Exists(current)) RestrictToOwner(current);
        return stored;
    }

    /// <summary>An identity stored without a model, or with this device's model.</summary>
    public bool IsSameDevice(string currentModel) => deviceModel.Length == 0 || deviceModel == currentModel;

    /// <summary>The stored token when it belongs to this device, else "".</summary>
    public string GetToken(string currentModel) => IsSameDevice(currentModel) && !string.IsNullOrEmpty(token) ? token : "";

    /// <summary>Stores the token with this device's facts unless nothing changed; true when the file was written.</summary>
    public bool MaybeUpdate(DeviceIdentifier device, string newToken)
    {
        newToken ??= "";
        if (token == newToken && udid == device.udid && clientVersion == device.ClientVersion) return false;
        token = newToken;
        udid = device.udid;
        clientVersion = device.ClientVersion;
        deviceModel = device.DeviceModel;
        Serializer.SavePrivate(FileName, this);
        return true;
    }

    public void Delete() => FileSerializer.Delete(FileName);

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            // A file from an older version may have been left readable by others.
            const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            if (File.GetUnixFileMode(path) != ownerOnly) File.SetUnixFileMode(path, ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("device identity: permissions could not be narrowed - " + e.Message);
        }
    }
}
