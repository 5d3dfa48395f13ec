using Engine.Promises;
using tolvApp.core;

namespace tolvApp.social.account;

/// <summary>What the terms dialog needs from pages built elsewhere. One set per run, filled by the composition root.</summary>
public sealed class AccountPorts : RunPorts<AccountPorts>
{
    /// <summary>Opens the avatar creation page, which registers a new account.</summary>
    public Action ShowAvatarCreation { get; set; } = null!;

    /// <summary>Sends CancelUserDeletion; the promise settles with its answer.</summary>
    public Func<IPromise> CancelUserDeletion { get; set; } = null!;

    /// <summary>Queues the avatar builder's tutorial hint and lets the queue show it.</summary>
    public Action ShowAvatarTutorial { get; set; } = null!;
}
