using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.social.chat;

/// <summary>
/// The profile pages until they exist: opening one from a chat or friend row says so once in the log. Other
/// pages go where they went before.
/// </summary>
public static class SocialStandIns
{
    private static int _profileNoticed;

    public static void InstallProfilePages()
    {
        var previous = ModelServices.ShowPage;
        ModelServices.ShowPage = (page, arg) =>
        {
            if (page is UserHelpers.ProfilePage or UserHelpers.MyProfilePage)
            {
                if (Interlocked.Exchange(ref _profileNoticed, 1) == 0) Debug.LogWarning("profile pages not available yet");
                return;
            }
            previous(page, arg);
        };
    }
}
