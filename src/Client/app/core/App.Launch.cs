using Engine.Core;
using Engine.Promises;

namespace tolvApp.core;

public partial class App
{
    /// <summary>
    /// Starts loading the town and the game views. The device key "startLoading" stays set until both have
    /// loaded, so a run that ends abruptly meanwhile makes the next start lower the quality.
    /// </summary>
    public ScenePreloadData PreloadScenes()
    {
        var device = DataStore.Device;
        if (device.GetInt(StartLoadingKey, 0) > 0)
        {
            AppPorts.Current.SetQualityLevel(0);
            Debug.LogWarning("reducing quality because previous scene loading failed");
        }
        device.SetInt(StartLoadingKey, 1);
        var town = AppPorts.Current.GetView("Town", this);
        var game = AppPorts.Current.GetView("Game", this);
        Promise.All(town.AsNonGeneric(), game.AsNonGeneric())
            .Then(() => DataStore.Device.DeleteKey(StartLoadingKey))
            .Done();
        return new ScenePreloadData(game, this);
    }

    /// <summary>
    /// Installs the app-wide listeners, waits for the login and the terms, then shows the game view. Fails with
    /// the error of that chain when the view cannot be taken or shown.
    /// </summary>
    public async Task LaunchGame(ScenePreloadData preload)
    {
        if (!AppPorts.Current.IsConnectionOpen())
            throw new InvalidOperationException("game cannot be launched w/o an open websocket connection");
        AppPorts.Current.InitNextModelManager();
        AppPorts.Current.InstallServerEventRaise();
        AppPorts.Current.AddUserChangedListener(OnUserChanged);
        AppPorts.Current.AddConstantsChangedListener(OnConstantsChanged);
        AppPorts.Current.AddLocalizationChangedListener(OnLocalizationChanged);

        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Promise.All(PromiseTimer.WaitUntil(_ => AppPorts.Current.IsLoggedIn()), AppPorts.Current.TermsPromise())
            .Then(() => preload.gameLoadPromise)
            .Then(view =>
            {
                AppPorts.Current.ActivateView(view);
                AppPorts.Current.ReturnView("Town", preload.townPreloadKey);
                AppPorts.Current.AnalyticsSetUser();
            })
            // A failed chain fails the launch: the start-up must not release its screen without a game view.
            .Then(() => finished.TrySetResult(), e => { finished.TrySetException(e); })
            .Done();
        await finished.Task;
    }

    /// <summary>Binds the user scope of the settings to the current user model.</summary>
    public static void OnUserChanged()
    {
        if (AppPorts.Current.UserId() is not { } id) return;
        DataStore.SetUserPrefix(DataStore.UserPrefixFor(id));
    }

    /// <summary>Writes the constants' cache file when a newer version arrived.</summary>
    public static void OnConstantsChanged()
    {
        var version = AppPorts.Current.ConstantsVersion();
        if (S.LastConVersion < version)
        {
            Debug.Log("writing con - updated " + S.LastConVersion + " to " + version);
            AppPorts.Current.SaveConstantsToFile();
        }
        S.LastConVersion = version;
    }

    /// <summary>Writes the localization's cache file when a newer version arrived.</summary>
    public static void OnLocalizationChanged()
    {
        var version = AppPorts.Current.LocalizationVersion();
        if (S.LastI18NVersion < version)
        {
            Debug.Log("writing i18n - updated " + S.LastI18NVersion + " to " + version);
            AppPorts.Current.SaveLocalizationToFile();
        }
        S.LastI18NVersion = version;
    }

    protected override void Awake()
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime != null) runtime.Quitting += OnQuitting;
    }

    protected override void OnDestroy()
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime != null) runtime.Quitting -= OnQuitting;
        if (ReferenceEquals(InstanceOrNull, this)) Volatile.Write(ref S.Instance, null);
    }

    private static void OnQuitting()
    {
        // A normal end leaves no preload mark behind; write it out now, the frames have stopped.
        DataStore.Device.DeleteKey(StartLoadingKey);
        ClientData.Preferences.Save();
    }
}
