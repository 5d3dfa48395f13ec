/*
 * Labels a row with a right; the text key comes from the enum member's name in lower case, so
 * renaming that member changes the key.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.models;

namespace tolvApp.clubs.membership;

/// <summary>One right of a rank.</summary>
public sealed class RankRightsEntry : Component
{
    public Label? rightsText;
    public Group.Rights Right { get; private set; }

    public void SetRights(Group.Rights right)
    {
        Right = right;
        if (rightsText != null) rightsText.Text = ClubTexts.Get("group.rights." + right.ToString().ToLowerInvariant());
    }
}
