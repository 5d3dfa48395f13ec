using Engine.Promises;
using tolvApp.core;

namespace tolvApp.app;

/// <summary>The store's install referrer and the first-launch check of the native install-referrer library.</summary>
public static class InstallReferrer
{
    /// <summary>Seconds to wait for the first-launch receiver.</summary>
    public const float Timeout = 60.0f;

    public enum Status
    {
        NotReady = 0,
        NotSupported = 1,
        Unavailable = 2,
        Connected = 3,
        Unknown = 4,
    }

    /// <summary>
    /// Whether this launch is the first after installation: true as soon as the receiver says so on a step of
    /// <paramref name="timer"/>, otherwise its answer once <see cref="Timeout"/> seconds of timer time have passed.
    /// </summary>
    public static IPromise<bool> IsFirstInstall(PromiseTimer timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        var receiver = InstallReferrerNative.Create(InstallReferrerNative.FirstLaunchReceiverClass, null);
        var p = new Promise<bool>();
        var finished = false;
        var condition = timer.WaitUntil(_ => receiver.Call<bool>("isFirstLaunch"));
        var timeout = timer.WaitFor(Timeout);

        void Finish()
        {
            if (finished) return;
            finished = true;
            timer.Cancel(condition);
            timer.Cancel(timeout);
            bool answer;
            try { answer = receiver.Call<bool>("isFirstLaunch"); }
            catch (Exception e)
            {
                p.Reject(e);
                return;
            }
            p.Resolve(answer);
        }

        condition.Then(Finish, e =>
        {
            // A failing receiver ends only the polling; the time-out still gives an answer.
            if (e is not PromiseCancelledException) Debug.LogException(e);
        });
        timeout.Then(Finish, static _ => { });
        return p;
    }

    /// <summary>The native install-referrer client.</summary>
    public sealed class Referrer
    {
        private readonly INativeObject _nativeObject;

        public Referrer() =>
            _nativeObject = InstallReferrerNative.Create(InstallReferrerNative.InstallReferrerClass, InstallReferrerNative.ApplicationContext());

        public Status GetStatus() => _nativeObject.Call<string>("getStatus") switch
        {
            "notready" => Status.NotReady,
            "notsupported" => Status.NotSupported,
            "unavailable" => Status.Unavailable,
            "connected" => Status.Connected,
            _ => Status.Unknown,
        };

        /// <summary>The referrer the store reported, unchanged.</summary>
        public string GetInstallReferrer() => _nativeObject.Call<string>("getInstallReferrer");
    }
}
