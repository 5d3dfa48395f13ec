using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.social.chat;

/// <summary>
/// What the chat overview and the friends tab use before it exists: the profile pages (opening one says so
/// once in the log; other pages go where they went before) and the avatar image (rows show an initial badge).
/// </summary>
public static class SocialStandIns
{
    private static int _profileNoticed, _avatarNoticed;

    /// <summary>Says once that the rows show a badge where the avatar image will be.</summary>
    public static void NoticeAvatarImage()
    {
        if (Interlocked.Exchange(ref _avatarNoticed, 1) == 0) Debug.LogDebug("avatar image not available yet: rows show an initial badge");
    }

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
