using Engine.Core;
using Engine.UI;

namespace tolvApp.clubs.rankings;

/// <summary>Three text lines of a profile: name, rank or founder, club or members.</summary>
public sealed class ProfileInfo : Component
{
    public Label? first, second, third;

    public void Show(RankRows.Lines lines)
    {
        if (first != null) first.Text = lines.Name;
        if (second != null) second.Text = lines.Second;
        if (third != null) third.Text = lines.Third;
    }
}
