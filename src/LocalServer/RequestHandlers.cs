namespace LocalServer;

/// <summary>
/// The actions the server knows, by wire name. A request for an unknown action is answered with status 4
/// and a message naming it; a request that needs a login on a socket without a session gets HTTP 401.
/// </summary>
public sealed class RequestHandlers
{
    private readonly Dictionary<string, (Func<RequestContext, Answer> Handle, bool IsPublic)> _handlers = new(StringComparer.Ordinal);

    public RequestHandlers()
    {
        AccountRequests.Register(this);
        SocialRequests.Register(this);
        ShopRequests.Register(this);
        SurvivalRuns.Register(this);
        ShopItems.Register(this);
        TownRequests.Register(this);
        BattleRequests.Register(this);
        ClubRequests.Register(this);
        TownWorld.Register(this);
        BattleLists.Register(this);
        TownJobs.Register(this);
        PartnersAndVisits.Register(this);
        GroupWars.Register(this);
        TradeFlow.Register(this);
        SurvivalRankings.Register(this);
        DailyQuests.Register(this);
    }

    public IEnumerable<string> Actions => _handlers.Keys;

    /// <summary>Adds or replaces an action; a public one may be sent before the login.</summary>
    public void Add(string action, Func<RequestContext, Answer> handle, bool isPublic = false) =>
        _handlers[action] = (handle, isPublic);

    public bool Knows(string action) => _handlers.ContainsKey(action);

    /// <summary>Puts <paramref name="wrap"/> around a known action's handler, keeping whether it is public.</summary>
    public void Wrap(string action, Func<Func<RequestContext, Answer>, Func<RequestContext, Answer>> wrap)
    {
        var (handle, isPublic) = _handlers[action];
        _handlers[action] = (wrap(handle), isPublic);
    }

    public Answer Handle(RequestContext ctx)
    {
        var action = ctx.Request.Action;
        if (action.Length == 0) return Answer.Feedback("request without an action");
        if (!_handlers.TryGetValue(action, out var h)) return Answer.Feedback("unknown action: " + action);
        if (!h.IsPublic && !ctx.Connection.IsLoggedIn)
            return new Answer { HttpStatus = 401, Status = GameStatus.ERROR, Message = action + " needs a login" };
        return h.Handle(ctx);
    }
}
