/*
 * Covers three scene helpers: the feature switches driven by constants, the hiding of editor-only
 * objects, and the hand-over between a fallback audio listener and an active one. Components are
 * mostly put on inactive nodes and configured there, and activating the node then starts the
 * behaviour under test. FallbackAudioListener keeps its registration in static members, so the
 * listener tests first create a fallback through Fallback and then register or remove listeners
 * against it.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.app.scene;
using tolvApp.core;
using tolvApp.models;

namespace Client.Tests.app.scene;

public sealed class SceneComponentsTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An empty component whose Enabled flag shows whether the code under test switched it.
    /// </summary>
    private sealed class Probe : Component { }

    /// <summary>
    /// Wraps the features object in a full constants document, for example version 1 with groupBank
    /// false under game.features, and then fires the update that listeners wait for. Callers pass a
    /// higher version each time.
    /// </summary>
    private static void PublishConstants(string featuresJson, int version)
    {
        Constants.MaybeUpdate(JsonHelper.Deserialize<Constants>("{\"version\":" + version + ",\"game\":{\"features\":" + featuresJson + "}}"));
        Models.FireUpdated();
    }

    [Fact]
    public void FeatureSwitchesApplyOnConstantsChangesOnlyAndUnnamedFeaturesGoOff()
    {
        var bank = new Node("bank").AddComponent<Probe>();
        var bankButton = new Node("bankButton");
        var survivalButton = new Node("survivalButton");
        var controller = new Node("features", active: false).AddComponent<GameFeatureController>();
        controller.features =
        [
            new GameFeatureController.DisableableFeature { feature = GameFeature.groupBank, behaviours = [bank], objects = [bankButton] },
            new GameFeatureController.DisableableFeature { feature = GameFeature.survival, objects = [survivalButton] },
        ];
        // Published before activation with groupBank off, so the bank staying enabled afterwards
        // shows that the controller does not apply present values when it wakes.
        PublishConstants("{\"groupBank\":false}", 1);
        controller.Node.SetActive(true);
        Assert.True(bank.Enabled); // activation alone applies nothing
        Assert.True(survivalButton.ActiveSelf);

        // Survival is not named in this version, and its button goes off although no switch says
        // false.
        PublishConstants("{\"groupBank\":true}", 2);
        Assert.True(bank.Enabled);
        Assert.True(bankButton.ActiveSelf);
        Assert.False(survivalButton.ActiveSelf);

        PublishConstants("{\"groupBank\":false,\"survival\":true}", 3);
        Assert.False(bank.Enabled);
        Assert.False(bankButton.ActiveSelf);
        Assert.True(survivalButton.ActiveSelf);

        controller.Node.SetActive(false);
        // This version would turn the bank back on, so its staying off from version 3 shows that
        // the change was not heard.
        PublishConstants("{\"groupBank\":true}", 4);
        Assert.False(bank.Enabled); // not listening while inactive
    }

    [Fact]
    public void EditorOnlyObjectsNeverShowInTheGame()
    {
        var editorOnly = new Node("editor");
        var child = new Node("gizmo", editorOnly);
        editorOnly.AddComponent<SceneEditorController>();
        _f.Step();
        Assert.False(editorOnly.ActiveSelf);
        // The child is checked through the hierarchy, since an inactive parent hides it whatever
        // its own flag says.
        Assert.False(child.ActiveInHierarchy);
    }

    /// <summary>
    /// Activates the node last, so that fallbackListener is already assigned when the component's
    /// set-up runs.
    /// </summary>
    private (FallbackAudioListener fallback, Probe listener) Fallback()
    {
        var node = new Node("fallback", active: false);
        var listener = node.AddComponent<Probe>();
        var fallback = node.AddComponent<FallbackAudioListener>();
        fallback.fallbackListener = listener;
        node.SetActive(true);
        return (fallback, listener);
    }

    [Fact]
    public void AnActiveListenerSilencesTheFallbackUntilItsViewIsDeactivated()
    {
        var (_, fallbackListener) = Fallback();
        var view = new Node("view", active: false);
        view.AddComponent<ActiveAudioListener>();

        view.SetActive(true);
        Assert.False(fallbackListener.Enabled);
        view.SetActive(false);
        Assert.True(fallbackListener.Enabled);
    }

    /// <summary>
    /// The messages name nodes by scene and path, so they depend on the node names a, b, fallback
    /// and other used in the test below.
    /// </summary>
    public static TheoryData<string, string> SetUpErrors => new()
    {
        { "second listener", "two audio listeners cannot be registered at once, current: (default)/a, added: (default)/b" },
        { "second fallback", "double instance, current: (default)/fallback, added: (default)/other" },
        { "foreign removal", "Unregistered Listener doesn't match, current: null, removed: (default)/a" },
    };

    [Theory]
    [MemberData(nameof(SetUpErrors))]
    public void SceneSetUpErrorsThrowAndKeepTheRegistration(string error, string message)
    {
        var (_, fallbackListener) = Fallback();
        var a = new Node("a", active: false).AddComponent<ActiveAudioListener>();
        var b = new Node("b", active: false).AddComponent<ActiveAudioListener>();
        Exception e;
        switch (error)
        {
            case "second listener":
                a.Node.SetActive(true);
                // Called directly so that the exception reaches the test; when set-up fails during
                // activation, the engine logs it instead. Listener a must stay registered after
                // the refusal.
                e = Assert.ThrowsAny<Exception>(() => FallbackAudioListener.SetActiveListener(b));
                Assert.Same(a, FallbackAudioListener.ActiveListener);
                break;
            case "second fallback":
                new Node("other", active: false).AddComponent<FallbackAudioListener>().Node.SetActive(true);
                // The engine logs a failing set-up; the first fallback stays the one that is served.
                Assert.True(_f.Logged(message), "the refusal was not logged");
                // Registering a listener shows which fallback is in charge: the first one's
                // listener goes silent. The case returns early because there is no exception to
                // compare.
                a.Node.SetActive(true);
                Assert.False(fallbackListener.Enabled);
                return;
            default:
                // Listener a was never activated, so nothing is registered and the message reports
                // the current one as null.
                e = Assert.ThrowsAny<Exception>(() => FallbackAudioListener.RemoveActiveListener(a));
                Assert.True(fallbackListener.Enabled);
                break;
        }
        Assert.Equal(message, e.Message);
    }
}
