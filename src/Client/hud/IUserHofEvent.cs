namespace tolvApp.core.serverEvent;

/// <summary>A player hall-of-fame entry, whichever ranking it came from.</summary>
public interface IUserHofEvent
{
    int Place { get; }
    int Coins { get; }
    string MessageID { get; }
}
