/*
 * Builds the sign-up request from the device's udid, infos and platform and the player's chosen
 * name and avatar. Unlike Login it sends no token; the one in the answer is passed to
 * DeviceIdentifier.Current, which is where Login reads its token.
 */
namespace tolvApp.core.actions;

/// <summary>Makes a new account for this device; sent before any login.</summary>
public sealed class Register : AbstractUserAction<Register.Result>
{
    public sealed class Result : AResult
    {
        public string token = "";
    }

    public Register(ActionButton button, string socialCredentialsJson, string username, int avatarBodyID) : base("register", button)
    {
        var device = DeviceIdentifier.Current;
        AddField("udid", device.GetUdid());
        AddField("deviceInfos", JsonHelper.Serialize(DeviceIdentifier.GetAdditionalDeviceInfos()));
        AddField("platform", DeviceIdentifier.GetPlatformName());
        AddField("socialCredentials", socialCredentialsJson ?? "");
        AddField("username", username ?? "");
        AddField("avatarBodyID", avatarBodyID);
    }

    public override bool IsPublic() => true;

    /// <summary>
    /// The fallback covers an answer whose token is null despite the "" initializer.
    /// </summary>
    public override void OnSuccess(Result result) => DeviceIdentifier.Current.MaybeUpdate(result.token ?? "");
}
