/*
 * Tests the app controller's activation, pause and quit calls against a headless runtime.
 * Registering an activation handler while the app is active runs it at once, inside the
 * registration call, and StartUp records exactly that. Pauses are driven through the runtime and
 * must reach the registered handlers.
 */
using Engine.Backends.Headless;
using Engine.Core;
using tolvApp.app;

namespace Client.Tests.app.startup;

public class VarkAppControllerTests
{
    /// <summary>Registers for activation as the start-up does: the handler unregisters itself, then starts once.</summary>
    private sealed class StartUp
    {
        /// <summary>
        /// Kept in a field and set before registering, since the handler runs during registration
        /// and unregisters itself through it.
        /// </summary>
        private readonly Action _handler;
        public int Starts;
        public bool RunningInsideRegistration;
        /// <summary>
        /// True just while the register call is on the stack, which lets the handler tell a nested
        /// call from a later one.
        /// </summary>
        private bool _registering;

        public StartUp()
        {
            _handler = OnAppDidBecomeActive;
            _registering = true;
            VarkAppController.RegisterAppDidBecomeActiveHandler(_handler);
            _registering = false;
        }

        private void OnAppDidBecomeActive()
        {
            VarkAppController.UnregisterAppDidBecomeActiveHandler(_handler);
            RunningInsideRegistration = _registering;
            Starts++;
        }
    }

    [Fact]
    public void TheHandlerRunsOnceInsideItsRegistrationAndALaterActivationReachesNothing()
    {
        using var backend = new HeadlessBackend();
        using var runtime = new Runtime(backend);
        var startUp = new StartUp();
        Assert.True(startUp.RunningInsideRegistration);
        Assert.Equal(1, startUp.Starts);

        // The window is minimised and restored: the app becomes active again.
        runtime.SetPaused(true);
        runtime.SetPaused(false);
        runtime.Step(1f / 60f);
        Assert.Equal(1, startUp.Starts);
    }

    [Fact]
    public void RegisteringWithoutAHandlerDoesNothing() => VarkAppController.RegisterAppDidBecomeActiveHandler(null);

    [Fact]
    public void PauseAndResumeFollowTheEngineAndQuitEndsTheLoop()
    {
        using var backend = new HeadlessBackend();
        using var runtime = new Runtime(backend);
        var heard = new List<bool>();
        VarkAppController.RegisterAppPauseHandler(heard.Add);
        runtime.SetPaused(true);
        runtime.SetPaused(false);
        // This makes a new delegate, but delegates with the same target and method compare equal,
        // so it removes the one registered above. The next pause therefore adds nothing to the
        // list.
        VarkAppController.UnregisterAppPauseHandler(heard.Add);
        runtime.SetPaused(true);
        Assert.Equal([true, false], heard);

        VarkAppController.Quit();
        Assert.True(runtime.QuitRequested);
    }
}
