using Engine.Promises;
using tolvApp.core;

namespace tolvApp.social.account;

/// <summary>What the terms dialog needs from pages built elsewhere. Each default stands in and says so in the log.</summary>
public sealed class AccountPorts
{
    private static AccountPorts? _current;

    /// <summary>The current run's account ports; the client context puts a fresh set here for its lifetime.</summary>
    public static AccountPorts Current => _current ??= new AccountPorts();

    internal static void Use(AccountPorts? ports) => _current = ports;

    /// <summary>Opens the avatar creation page, which registers a new account.</summary>
    public Action ShowAvatarCreation { get; set; } = null!;

    /// <summary>Sends CancelUserDeletion; the promise settles with its answer.</summary>
    public Func<IPromise> CancelUserDeletion { get; set; } = null!;

    public AccountPorts() => Reset();

    private void Reset()
    {
        ShowAvatarCreation = () => Debug.LogError("avatar creation page not available yet: the account cannot be registered");
        CancelUserDeletion = () =>
        {
            Debug.LogError("account requests not available yet: CancelUserDeletion not sent");
            return Promise.Resolved();
        };
    }
}
