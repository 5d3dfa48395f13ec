using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>A club's happening wins, for the club profile layouts that show them.</summary>
public sealed class GroupHappeningWins : Component
{
    public Label? ghWins;

    public void Init(IGroupProfileable group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (ghWins != null) ghWins.Text = group.happeningWins.ToString("N0", CultureInfo.CurrentCulture);
    }
}
