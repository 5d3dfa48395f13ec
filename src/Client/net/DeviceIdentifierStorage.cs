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

    // The stored file is behind what this object holds (a write failed, or the file was restored from its copy).
    private bool _unsaved;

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
        var stored = DeviceIdentifierFiles.Read(FileName, out var rewrite) ?? new DeviceIdentifierStorage();
        stored._unsaved = rewrite;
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
        if (string.IsNullOrEmpty(newToken))
        {
            // The stored token is the account's credential: an answer without one must not erase it. A new
            // device that has not registered yet has none to lose, so its answers say nothing.
            if (!string.IsNullOrEmpty(token)) Debug.LogWarning("device identity: the answer carries no token, the stored one is kept");
            return _unsaved && Save();
        }
        if (token == newToken && udid == device.udid && clientVersion == device.ClientVersion) return _unsaved && Save();
        token = newToken;
        udid = device.udid;
        clientVersion = device.ClientVersion;
        deviceModel = device.DeviceModel;
        return Save();
    }

    private bool Save()
    {
        var retry = _unsaved;
        _unsaved = !DeviceIdentifierFiles.Write(FileName, this);
        if (_unsaved) Debug.LogError("device identity: the token could not be stored, it is written again at the next login");
        else if (retry) Debug.LogDebug("device identity: stored again");
        return !_unsaved;
    }

    public void Delete()
    {
        FileSerializer.Delete(FileName);
        // Else the copy would bring the identity back at the next start.
        FileSerializer.Delete(FileName + DeviceIdentifierFiles.PreviousSuffix);
    }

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
