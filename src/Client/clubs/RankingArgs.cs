/*
 * Copies the ranking type map with ordinal keys and reads a ranking's type text, throwing on null.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
internal static class RankingArgs
{
    public static Dictionary<string, Type> Mappings() => new(GetRanking.AdditionalMappings, StringComparer.Ordinal);

    public static string TypeText(Ranking type) => (type ?? throw new ArgumentNullException(nameof(type))).typeString;
}
