using tolvApp.clubs.rankings;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.app.composition;

/// <summary>
/// Stands in for the profile pages until they are built: the own profile opens the rank ladder (its way in
/// from the profile), every other page says once that it is not available yet.
/// </summary>
public sealed class ProfilePagePlaceholder(NotAvailableYet na)
{
    public void Show(string page, object? preparedFor)
    {
        if (page == UserHelpers.MyProfilePage)
        {
            CompetitionEntries.OpenRanks();
            return;
        }
        na.Say("page " + page);
    }
}
