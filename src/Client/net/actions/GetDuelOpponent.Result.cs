using tolvApp.models;

namespace tolvApp.core.actions;

/// <summary>The answer that carries a duel offer; shared by the duel-opponent requests and the video reward.</summary>
public partial class GetDuelOpponent
{
    public partial class Result : AResult
    {
        public Duel? duel;
    }
}
