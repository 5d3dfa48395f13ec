/*
 * Fills a club page's header from any IGroupProfileable. Init wraps Fill, so when a step throws,
 * the fields after it keep their earlier content. Fill knows two layouts: with levels on, the
 * headline, icon and slider show the level; with levels off, the headline is the club's name and
 * disabledFeatureLogo replaces the level icon. President, counts and profile text are filled in
 * both.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>The header of a club page: emblem, level and its progress, president, counts and profile text.</summary>
public sealed class GroupProfileInfo : Component
{
    public GroupImage? groupIcon;
    public Image? levelIcon;
    public GroupImage? disabledFeatureLogo;
    public Slider? levelSlider;
    public Label? progressText, headline, presidentName, memberCount, happeningWon, levelCaption, level, acvCount, profileText;

    /// <summary>Fills the header; never throws. A failure is logged with the club's id only.</summary>
    public void Init(IGroupProfileable club, bool groupLevelFeatureEnabled)
    {
        try { Fill(club, groupLevelFeatureEnabled); }
        catch (Exception e)
        {
            // The club can be null here, because Fill's null check throws into this catch; the id
            // is then left out of the message.
            Debug.LogException("GroupProfileInfo::Init(" + club?.groupID.ToString(CultureInfo.InvariantCulture) + ")", e);
        }
    }

    private void Fill(IGroupProfileable club, bool levelsOn)
    {
        ArgumentNullException.ThrowIfNull(club);
        if (levelsOn)
        {
            // Progress is measured against the entry of the next level: at level 4 with 150 xp,
            // and 600 required for level 5, the text shows 150 / 600 and the slider stands at
            // 0.25. No entry for the next level, or one that requires 0, is shown as the highest
            // level, and so is a missing configuration.
            if (Models.con?.groupLevels.TryGetValue(club.level + 1, out var next) == true && next.requiredXp > 0)
            {
                if (progressText != null)
                    progressText.Text = club.xp.ToString(CultureInfo.CurrentCulture) + " / " + next.requiredXp.ToString(CultureInfo.CurrentCulture);
                // The cast keeps the fraction in the division, and the check above rules out a
                // divisor of 0. The clamp holds the slider at 1 when xp exceeds the requirement.
                if (levelSlider != null) levelSlider.Value = Math.Clamp((float)club.xp / next.requiredXp, 0, 1);
            }
            else
            {
                if (progressText != null) progressText.Text = ClubTexts.Get("group.level.max");
                if (levelSlider != null) levelSlider.Value = 1;
            }
            levelSlider?.Node.SetActive(true);
            if (levelIcon != null) levelIcon.Sprite = LevelSprite(club.level);
        }
        else
        {
            levelSlider?.Node.SetActive(false);
            disabledFeatureLogo?.SetData(club, true);
        }
        levelIcon?.Node.SetActive(levelsOn);
        disabledFeatureLogo?.Node.SetActive(!levelsOn);
        if (headline != null) headline.Text = levelsOn ? ClubTexts.Get("group.level") : ClubTexts.Player(club.name);
        // A club without president shows no name rather than the previous club's.
        if (presidentName != null) presidentName.Text = ClubTexts.Player(ClubRules.PresidentName(club.members?.Values));
        level?.Node.SetActive(levelsOn);
        levelCaption?.Node.SetActive(levelsOn);
        if (level != null) level.Text = ClubTexts.N0(club.level);
        if (happeningWon != null) happeningWon.Text = ClubTexts.N0(club.happeningWins);
        // Adds up the stages instead of counting achievements: stages 3, 1 and 2 give 6. Null
        // entries are skipped.
        if (acvCount != null) acvCount.Text = ClubTexts.N0((club.achievements ?? []).Where(a => a != null).Sum(a => a.stage));
        if (memberCount != null) memberCount.Text = ClubTexts.N0(club.members?.Count ?? 0) + " / " + ClubTexts.N0(Group.MaxMembers);
        if (profileText != null)
        {
            var text = club.profileText ?? "";
            // A text of nothing but white space hides the label as an empty one does.
            profileText.Node.SetActive(text.Trim().Length > 0);
            profileText.Text = ClubTexts.Player(text);
        }
        groupIcon?.SetData(club, false);
    }

    /// <summary>
    /// A level without a sprite gives null, so the rest of the header is still filled; any other
    /// exception goes on to Init and ends the filling.
    /// </summary>
    private static Sprite? LevelSprite(int level)
    {
        try { return ResourceHolder.GroupLevelNamed[level]; }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
