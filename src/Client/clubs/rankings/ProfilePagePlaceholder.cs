using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>
/// Stands in for the profile pages until they are built: the own profile opens the rank ladder (its way in
/// from the profile), every other page says once that it is not available yet.
/// </summary>
public static class ProfilePagePlaceholder
{
    private static readonly HashSet<string> Noticed = new(StringComparer.Ordinal);

    public static void Show(string page, object? preparedFor)
    {
        if (page == UserHelpers.MyProfilePage)
        {
            CompetitionEntries.OpenRanks();
            return;
        }
        lock (Noticed)
            if (!Noticed.Add(page ?? "")) return;
        Debug.LogWarning("page " + page + " not available yet");
    }
}
