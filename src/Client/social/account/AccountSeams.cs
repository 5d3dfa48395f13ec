using Engine.Promises;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.social.account;

/// <summary>What the terms dialog needs from pages built elsewhere. Each default stands in and says so in the log.</summary>
public static class AccountSeams
{
    /// <summary>Opens the avatar creation page, which registers a new account.</summary>
    public static Action ShowAvatarCreation { get; set; } = null!;

    /// <summary>Sends CancelUserDeletion; the promise settles with its answer.</summary>
    public static Func<IPromise> CancelUserDeletion { get; set; } = null!;

    static AccountSeams() => Reset();

    internal static void Reset()
    {
        ShowAvatarCreation = static () =>
        {
            Debug.LogError("avatar creation page not available yet: the account cannot be registered");
            // A new player would otherwise wait on an empty screen for ever.
            Dialog.Error(Localization.Text("errServerGeneral"));
        };
        CancelUserDeletion = static () =>
        {
            Debug.LogError("account requests not available yet: CancelUserDeletion not sent");
            return Promise.Resolved();
        };
    }
}
