/*
 * Offers one rank as a switch, captioned with its holders in the own club. Turning it on raises
 * RankSelected, while SetData moves it silently. The caption follows Group.Changed while the
 * component is enabled.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.models;

namespace tolvApp.clubs.membership;

/// <summary>One switch of a rank row, labelled with who holds that rank in the own club.</summary>
public sealed class RankToggle : Component
{
    public Toggle? toggle;
    public Group.Rank rank;
    public Label? memberName;

    public event Action<Group.Rank>? RankSelected;

    protected override void Awake() => toggle?.OnValueChanged.AddListener(on =>
    {
        // Switching off is not reported, so listeners hear only of the newly chosen rank.
        if (on) RankSelected?.Invoke(rank);
    });

    protected override void OnEnable() => Group.Changed += ShowHolders;

    protected override void OnDisable() => Group.Changed -= ShowHolders;

    public void SetData(Group.Rank selectedRank, bool editable)
    {
        if (toggle == null) return;
        // Set without notifying, as otherwise redrawing the row would count as the user's choice.
        toggle.SetIsOnWithoutNotify(selectedRank == rank);
        toggle.Interactable = editable;
    }

    public bool IsOn => toggle?.IsOn == true;
    public bool Editable => toggle?.Interactable == true;

    private void ShowHolders()
    {
        var club = Models.group;
        if (club == null || !club.Exists() || memberName == null) return;
        memberName.Text = HoldersText(club.members?.Values ?? (IEnumerable<Group.Member>)[], rank);
    }

    /// <summary>
    /// A single holder is shown by name, several by a count: three holders of rank 2 use the key
    /// group.rank.2.plural with count 3.
    /// </summary>
    public static string HoldersText(IEnumerable<Group.Member> members, Group.Rank rank)
    {
        var holders = members.Where(m => m != null && m.groupRank == rank).ToList();
        return holders.Count switch
        {
            0 => "",
            1 => ClubTexts.Player(holders[0].name),
            _ => ClubTexts.Get("group.rank." + (int)rank + ".plural", "count", ClubTexts.N0(holders.Count)),
        };
    }
}
