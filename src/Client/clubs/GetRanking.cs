/*
 * Requests a ranking page by type text and offset; the row types, result and converter sit in the
 * class's other part.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>One page of a ranking list.</summary>
public sealed partial class GetRanking : AbstractAction<GetRanking.Result>
{
    public GetRanking(Ranking type, int offset) : base("getRanking", HttpMethod.Get, RankingArgs.Mappings())
    {
        AddField("type", RankingArgs.TypeText(type));
        AddField("offset", offset);
    }
}
