using Engine.Core;
using Engine.UI;
using tolvApp.models.types;

namespace tolvApp.clubs.membership;

/// <summary>The club's war record as a line of text, where the war record widget will go.</summary>
public sealed class GroupWarCounts : Component
{
    public Label? text;

    public void Init(IGroupProfileable club)
    {
        if (text != null)
            text.Text = ClubTexts.Get("group.wars.counts", "won", ClubTexts.N0(club.groupWarsWon), "total", ClubTexts.N0(club.groupWarsTotal));
    }
}
