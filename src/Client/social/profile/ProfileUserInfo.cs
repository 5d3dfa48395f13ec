using tolvApp.social.avatar;
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.social.profile;

/// <summary>The user half of a profile header: avatar, equipped bike, name and rank.</summary>
public sealed class ProfileUserInfo : Component
{
    public ProfileImage? image;
    public Image? bikeImage;
    public Label? usernameText;
    public Image? rankIcon;
    public Label? rankname;

    public void Refresh(IUserProfileable user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (user.image == null) Debug.LogWarning("profile " + user.userID + " has no avatar look: the neutral picture is shown");
        image?.SetData(user);
        RefreshBike(user);
        if (usernameText != null) usernameText.Text = (user.name ?? "").NoParse();
        if (rankIcon != null) rankIcon.Sprite = UserHelpers.RankIcon(user) as Sprite;
        if (rankname != null) rankname.Text = UserHelpers.RankText(user);
    }

    private void RefreshBike(IUserProfileable user)
    {
        object? bike = null;
        try { bike = ProfilePorts.Current.EquippedBikeSprite(user.bike ?? ""); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or Newtonsoft.Json.JsonException)
        {
            // The rest of the header still shows.
            Debug.LogWarning("profile " + user.userID + " has a bike text that cannot be read: no bike shown (" + e.GetType().Name + ")");
        }
        if (bikeImage == null) return;
        bikeImage.Node.SetActive(bike != null);
        if (bike is Sprite s) bikeImage.Sprite = s;
        else if (bike != null) bikeImage.SetAssetSprite(bike);
    }
}
