using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.social.profile;

/// <summary>Opens the profile pages the models ask for; other pages go on to <c>others</c>.</summary>
public static class ProfileOpener
{
    public static void Show(string page, object? preparedFor, Action<string, object?> others)
    {
        ArgumentNullException.ThrowIfNull(others);
        switch (page)
        {
            case UserHelpers.MyProfilePage:
                MyProfilePageController.Open<MyProfilePageController>();
                return;
            case UserHelpers.ProfilePage when preparedFor is IUserProfileable user:
                MyProfilePageController.Open<ProfilePageController>(p => p.Init(user));
                return;
            case UserHelpers.ProfilePage:
                Debug.LogError("profile page asked for without a profile: not opened");
                return;
            default:
                others(page, preparedFor);
                return;
        }
    }

    /// <summary>The settings window, as the head-up display's menu opens it.</summary>
    public static void OpenSettings() => MyProfilePageController.Open<settings.SettingsPageController>();
}
