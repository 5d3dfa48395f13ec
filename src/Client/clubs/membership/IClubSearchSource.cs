using tolvApp.core;
using tolvApp.core.actions;

namespace tolvApp.clubs.membership;

/// <summary>Where the club search gets its chunks: the server, or a test's list.</summary>
public interface IClubSearchSource
{
    void Search(string term, int offset, Action<SearchGroups.Result> onSuccess, Action onError);
}

/// <summary>The server's club search; nothing on the page waits for it.</summary>
public sealed class ServerClubSearchSource : IClubSearchSource
{
    public static readonly ServerClubSearchSource Instance = new();

    public void Search(string term, int offset, Action<SearchGroups.Result> onSuccess, Action onError) =>
        new SearchGroups(new ActionButton(), term, offset).Run(onSuccess, _ => onError());
}
