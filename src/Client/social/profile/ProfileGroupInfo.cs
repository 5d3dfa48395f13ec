using Engine.Core;
using Engine.UI;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.social.profile;

/// <summary>The club half of a profile header: the emblem, which opens the club, and the player's club rank with the club's name.</summary>
public sealed class ProfileGroupInfo : Component
{
    public Logo? groupIcon;
    public Label? groupStatusAndName;

    public void RefreshGroup(IUserProfileable user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var group = user.group;
        groupIcon?.Node.SetActive(group != null);
        groupStatusAndName?.Node.SetActive(group != null);
        if (group == null) return;
        groupIcon?.SetData(group, true);
        // The club's name is player-written.
        if (groupStatusAndName != null) groupStatusAndName.Text = UserHelpers.GroupRankText(user) + ", " + UserHelpers.GroupText(user).NoParse();
    }
}
