using Engine.Promises;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;

namespace tolvApp.clubs.wars;

/// <summary>What the war pages ask the server, and the pause they wait between two answers.</summary>
public interface IGroupWarRequests
{
    void GetGroupWarInfo(int warID, Action<GetGroupWarInfo.Result> ok, Action<Exception> failed);
    void GetGroupWars(Action<GetGroupWars.Result> ok, Action<Exception> failed);
    void RegisterForGroupWar(Selectable button, Action ok);
    void UnregisterFromGroupWar(Selectable button, Action ok);
    IPromise Wait(float seconds);
}

/// <summary>The shipped requests over the connection; waits run on the app's promise timer.</summary>
public sealed class GroupWarRequests : IGroupWarRequests
{
    public static readonly GroupWarRequests Shipped = new();

    public void GetGroupWarInfo(int warID, Action<GetGroupWarInfo.Result> ok, Action<Exception> failed) =>
        new GetGroupWarInfo(warID).Run(ok, failed);

    public void GetGroupWars(Action<GetGroupWars.Result> ok, Action<Exception> failed) => new GetGroupWars().Run(ok, failed);

    public void RegisterForGroupWar(Selectable button, Action ok) =>
        new RegisterForGroupWar(new ActionButton(button)).Run(_ => ok());

    public void UnregisterFromGroupWar(Selectable button, Action ok) =>
        new UnregisterFromGroupWar(new ActionButton(button)).Run(_ => ok());

    public IPromise Wait(float seconds) => App.PromiseTimer.WaitFor(seconds);
}
