using tolvApp.models.types.Survival;

namespace tolvApp.core.actions;

/// <summary>Starts the day's Survival run.</summary>
public sealed class StartSurvivalBattle : AbstractUserAction<StartSurvivalBattle.Result>
{
    public sealed class Result : AResult
    {
        public int battleID;
        /// <summary>A run token was spent.</summary>
        public bool tokenUsed;
        public string mapID = "";
        public ActorType playerType;
        public ObjectiveType objectiveType;
        /// <summary>The run's modifiers of the Survival constants.</summary>
        public List<string> affixes = [];
        /// <summary>The day of the daily run.</summary>
        public DateTime day;
    }

    public StartSurvivalBattle(ActionButton button) : base("startSurvivalBattle", button)
    {
    }
}
