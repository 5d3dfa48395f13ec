using tolvApp.models;
using tolvApp.models.types.Survival;

namespace tolvApp.survival.config;

/// <summary>The configuration copy of the run being played; one per session.</summary>
public sealed class SurvivalBattleConfig
{
    private Constants.Survival? _con;

    /// <summary>The run's copy; reading it before a run set it is a programming error.</summary>
    public Constants.Survival Con =>
        _con ?? throw new InvalidOperationException("the Survival run's configuration is read before the run set it");

    public bool HasCon => _con != null;

    public void Init(Constants.Survival con) => _con = con ?? throw new ArgumentNullException(nameof(con));

    public Constants.Survival.ConActor GetConActor(ActorType type) => Con.GetActor(type);
}
