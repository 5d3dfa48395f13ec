using tolvApp.models;
using tolvApp.models.types.Survival;
using tolvApp.survival.run;

namespace tolvApp.survival.config;

/// <summary>The documented access to the run's configuration copy; forwards to the current session.</summary>
public static class SurvivalBattleController
{
    public static Constants.Survival Con => SurvivalSession.Current.Battle.Con;

    public static void Init(Constants.Survival con) => SurvivalSession.Current.Battle.Init(con);

    public static Constants.Survival.ConActor GetConActor(ActorType type) => SurvivalSession.Current.Battle.GetConActor(type);
}
