namespace tolvApp.models.types.Survival;

public static class Extensions
{
    /// <summary>The objective's name as the player reads it.</summary>
    public static string Localize(this ObjectiveType objectiveType) => Localization.Text("survival.objective.title." + objectiveType);
}
