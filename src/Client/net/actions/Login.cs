/*
 * Builds the login request from the token, udid, platform and device infos that DeviceIdentifier
 * supplies, plus the caller's social credentials. On success the answer's token goes back through
 * DeviceIdentifier.Current.
 */
namespace tolvApp.core.actions;

/// <summary>Logs the device in with its stored token; sent as soon as the socket is open.</summary>
public sealed class Login : AbstractAction<Login.Result>
{
    public sealed class Result : AResult
    {
        public bool loggedIn;
        public string token = "";
    }

    public Login(string socialCredentialsJson) : base("login")
    {
        var device = DeviceIdentifier.Current;
        AddField("token", device.GetToken());
        AddField("udid", device.GetUdid());
        AddField("platform", DeviceIdentifier.GetPlatformName());
        AddField("deviceInfos", JsonHelper.Serialize(DeviceIdentifier.GetAdditionalDeviceInfos()));
        AddField("socialCredentials", socialCredentialsJson ?? "");
    }

    public override bool IsPublic() => true;

    /// <summary>
    /// A null in the answer can replace the field's "" initializer, hence the second fallback here.
    /// </summary>
    public override void OnSuccess(Result result) => DeviceIdentifier.Current.MaybeUpdate(result.token ?? "");
}
