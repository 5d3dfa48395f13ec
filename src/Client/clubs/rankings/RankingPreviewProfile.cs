/*
 * Fills one leader card, which can be reused for a player, a club or an empty place. SetData
 * stores the ranking and lets the profile call back the Visit overload for its kind; SetEmpty
 * clears the card directly. Both ways end in SetReward, which looks up the coins by the stored
 * ranking and the place. Since a card keeps its widgets between uses, each path sets the pictures,
 * the texts and the button's listeners again.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.actions;
using tolvApp.models.types;
using tolvApp.ui;
using tolvApp.social.avatar;

namespace tolvApp.clubs.rankings;

/// <summary>A leader card: avatar or club logo, name, score and the coins of its place.</summary>
public sealed class RankingPreviewProfile : Component, GetRanking.IRankProfileView
{
    public ProfileImage? userImage;
    public Logo? groupImage;
    public Label? nameText;
    public Label? scoreText;
    public Label? amount;
    public Button? button;
    private Ranking _ranking = Ranking.Battle;

    /// <summary>The leader on the card; none on an empty card.</summary>
    public GetRanking.IRankProfile? Shown { get; private set; }

    public void SetData(GetRanking.IRankProfile profile, Ranking ranking)
    {
        // Stored before Accept, because the Visit it leads to reaches SetReward, which reads the
        // ranking.
        _ranking = ranking;
        Shown = profile;
        profile.Accept(this);
    }

    /// <summary>A place without a leader: no picture, no name, no score, only the place's prize.</summary>
    public void SetEmpty(int position, Ranking ranking)
    {
        _ranking = ranking;
        Shown = null;
        userImage?.Node.SetActive(false);
        groupImage?.Node.SetActive(false);
        if (button != null)
        {
            // Without this a tap could still lead to the leader shown here before; the button is
            // also disabled, as there is nobody to open.
            button.OnClick.RemoveAllListeners();
            button.Interactable = false;
        }
        if (scoreText != null) scoreText.Text = "";
        if (nameText != null) nameText.Text = "";
        SetReward(position);
    }

    public void Visit(GetRanking.UserRankProfile user)
    {
        userImage?.Node.SetActive(true);
        userImage?.SetData(user);
        groupImage?.Node.SetActive(false);
        SetTexts(user.name, user.score, user.position);
        if (button == null) return;
        // An empty card may have switched the button off, so it is switched on again here.
        button.Interactable = true;
        // Listeners add up: without the removal, one tap would open this player and every leader
        // set on the card earlier.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            Sound.WINDOW_OPEN.Play();
            UserHelpers.DisplayProfile(user);
        });
    }

    public void Visit(GetRanking.GroupRankProfile group)
    {
        userImage?.Node.SetActive(false);
        groupImage?.Node.SetActive(true);
        groupImage?.SetData(group, profileLink: true);
        SetTexts(group.name, group.score, group.position);
        // A club leader's card opens the club; the listener of a player shown on this card before goes.
        if (button == null) return;
        // A club without a positive id can be opened only if it is the player's own.
        button.Interactable = group.groupID > 0 || GroupHelpers.IsMyGroup(group);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            Sound.WINDOW_OPEN.Play();
            GroupHelpers.DisplayProfile(group);
        });
    }

    private void SetTexts(string name, int score, int position)
    {
        if (nameText != null) nameText.Text = name.NoParse();
        // A score of zero or less leaves the line blank instead of showing "0".
        if (scoreText != null) scoreText.Text = score <= 0 ? "" : Texts.Get("ranking.score") + ": " + score.ToString("N0", CultureInfo.CurrentCulture);
        SetReward(position);
    }

    private void SetReward(int position)
    {
        // The prize depends on ranking and place together; where Preview has none, the label is
        // not written.
        if (amount != null && RankRewards.Preview(_ranking, position) is { } coins) amount.Text = coins.ToString("N0", CultureInfo.CurrentCulture);
    }
}
