/*
 * Checks the dialog for accepting the terms and the one for cancelling an account deletion, both
 * made by AccountDialogsBuilder and driven by pushed models. MaybeUpdate stores a model and
 * FireIfUpdated then tells the listeners, so a push can come before a dialog is built or reach it
 * while it is open. The terms dialog reports its result through TermsPromise, which the app reads
 * through a port once the composition has wired it. Delegates in AccountPorts are replaced to
 * count avatar creations and to hold a cancel request open.
 */
using tolvApp.app.composition;
using System.Globalization;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.social.account;

namespace Client.Tests.social;

// Sets the threads' default culture, which is the process's.
[Collection("ProcessWide")]
public sealed class AccountDialogsTests : IDisposable
{
    private readonly ClientFixture _f = new();
    /// <summary>
    /// Captured by the field initialiser, before a test can change the culture, so that Dispose can
    /// restore it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private int _avatarCreations;

    public AccountDialogsTests()
    {
        // Counts the openings instead of showing the avatar page.
        AccountPorts.Current.ShowAvatarCreation = () => _avatarCreations++;
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string>
        {
            ["terms.description"] = "Accept &&tac&&, &&pp&& and &&coc&&.",
            ["terms.tac"] = "TAC",
            ["terms.pp"] = "PP",
            ["terms.coc"] = "COC",
            ["cancelDeletion.text"] = "Deleted on &&when&&.",
        }, 1));
        Localization.FireIfUpdated();
    }

    public void Dispose()
    {
        _f.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// Without a deletion date the user gets DateTime.MinValue, which the deletion dialog treats as
    /// nothing scheduled. Callers raise the version with each push in a test.
    /// </summary>
    private static void PushUser(bool mustAcceptTerms, int version, DateTime? deletion = null)
    {
        User.MaybeUpdate(new User { version = version, mustAcceptTerms = mustAcceptTerms, dtScheduledDeletion = deletion ?? DateTime.MinValue });
        User.FireIfUpdated();
    }

    /// <summary>
    /// Stores only the named urls, so a test makes one missing by leaving out its key. The version
    /// is fixed at 1, which suits a single push per test.
    /// </summary>
    private static void PushUrls(params string[] keys)
    {
        var con = new Constants { version = 1 };
        foreach (var k in keys) con.game.urls[k] = "https://example.org/" + k;
        Constants.MaybeUpdate(con);
        Constants.FireIfUpdated();
    }

    [Fact]
    public void WithoutAUserModelThePanelShowsAndAcceptResolvesAndOpensAvatarCreation()
    {
        var dialog = AccountDialogsBuilder.BuildAcceptTerms();
        // No user is pushed here that could trigger the dialog, so the test asks for the terms
        // itself.
        dialog.ShowTerms();
        Assert.True(dialog.terms!.ActiveSelf);
        Assert.Equal(PromiseState.Pending, dialog.TermsPromise.CurState);

        dialog.acceptTermsButton!.OnClick.Invoke();
        Assert.Equal(PromiseState.Resolved, dialog.TermsPromise.CurState);
        // With no stored user, accepting leads on to avatar creation. The tests that have a user
        // expect 0 here.
        Assert.Equal(1, _avatarCreations);
        Assert.False(dialog.Node.ActiveSelf);
    }

    [Fact]
    public void AUserWithoutTheNeedToAcceptResolvesAtOnce()
    {
        // The user is stored before the dialog is built, so the promise is already resolved when
        // the builder returns.
        PushUser(mustAcceptTerms: false, version: 1);
        var dialog = AccountDialogsBuilder.BuildAcceptTerms();
        Assert.Equal(PromiseState.Resolved, dialog.TermsPromise.CurState);
        Assert.False(dialog.terms!.ActiveSelf);
    }

    [Fact]
    public void UserChangesRerunShowTermsWhileTheDialogIsActive()
    {
        var dialog = AccountDialogsBuilder.BuildAcceptTerms();
        // Arrives after the build, so it can only take effect through the dialog's own listening.
        PushUser(mustAcceptTerms: true, version: 1);
        Assert.True(dialog.terms!.ActiveSelf);
        Assert.Equal(PromiseState.Pending, dialog.TermsPromise.CurState);

        PushUser(mustAcceptTerms: false, version: 2);
        Assert.Equal(PromiseState.Resolved, dialog.TermsPromise.CurState);
        Assert.True(dialog.terms.ActiveSelf); // never hidden by a user change

        dialog.Accept(); // nothing left to resolve, and a player with an account registers no second one
        Assert.Equal(0, _avatarCreations);
        Assert.False(dialog.Node.ActiveSelf);
    }

    [Fact]
    public void AnExistingPlayerAcceptingResolvesThePromiseWithoutAvatarCreation()
    {
        var dialog = AccountDialogsBuilder.BuildAcceptTerms();
        // The stored user marks an existing player, so accepting resolves the promise and closes
        // the dialog but opens no avatar creation.
        PushUser(mustAcceptTerms: true, version: 1);
        Assert.True(dialog.terms!.ActiveSelf);
        dialog.acceptTermsButton!.OnClick.Invoke();
        Assert.Equal(PromiseState.Resolved, dialog.TermsPromise.CurState);
        Assert.Equal(0, _avatarCreations);
        Assert.False(dialog.Node.ActiveSelf);
    }

    [Fact]
    public void TheInstallWiresTheAppAndTheEventStoreToTheDialogAndTheQueue()
    {
        var dialog = AccountDialogsBuilder.BuildAcceptTerms();
        var feedback = FeedbackBuilder.Build();
        feedback.InitAndBlock(new object());
        ClientComposition.WireTermsDialog(ClientContext.Current!, dialog);

        // The port has to return this very promise, or code waiting on it would not be released
        // when the player accepts in this dialog.
        Assert.Same(dialog.TermsPromise, AppPorts.Current.TermsPromise());
        App.ShowTerms();
        Assert.True(dialog.terms!.ActiveSelf);

        // A fullscreen item and a tutorial step are queued first, so that the port call below has
        // something to show.
        feedback.AddFullscreenToQueue(new Client.Tests.ui.FakeItem("Page"), false);
        Feedback.AddTutorialStep(new TestHint());
        ServerEventPorts.Current.ShowFeedback();
        Assert.True(feedback.IsShowing);
    }

    private sealed class TestHint() : ATutorialStep("t", "tutorial.step.t");

    [Theory]
    [InlineData("de", "_de")]
    [InlineData("es", "_en")]
    [InlineData("fr", "_en")]
    [InlineData("en", "_en")]
    public void TheLinksUseTheGermanUrlsOnlyForGerman(string language, string suffix)
    {
        // Language and urls are set before the build because nothing is pushed afterwards that
        // could compose the text again. Both url sets are present, so the suffix comes from the
        // language and not from what happens to be available.
        Locale.SetLanguage(Locale.SupportedLanguages.Single(l => l.TwoLetterIsoLanguageName == language));
        PushUrls("terms_de", "privacy_de", "coc_de", "terms_en", "privacy_en", "coc_en");
        var dialog = AccountDialogsBuilder.BuildAcceptTerms();

        var text = dialog.termsText!.Text;
        Assert.StartsWith("Accept <u><color=#ADD8FC><link=\"https://example.org/terms" + suffix + "\">TAC</link></color></u>", text);
        Assert.Contains("privacy" + suffix, text);
        Assert.Contains("coc" + suffix, text);
    }

    [Fact]
    public void AMissingUrlIsLoggedAndLeavesTheTextAlone()
    {
        Locale.SetLanguage(Locale.English);
        // The German privacy url is present but is not used as a substitute for English. One
        // missing url leaves the whole text empty, although the other two could have been linked.
        PushUrls("terms_en", "coc_en", "privacy_de");
        var dialog = AccountDialogsBuilder.BuildAcceptTerms();

        Assert.Contains(_f.Log, e => e.Level == LogSeverity.Error && e.Message == "privacy url not found for _en");
        Assert.Equal("", dialog.termsText!.Text);
    }

    [Fact]
    public void TheDeletionPanelFollowsTheScheduledDeletionAndKeepsItsFirstText()
    {
        // Fixes the culture for the formatted day and time; Dispose puts the saved one back.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // Ten o'clock three days from today lies in the future at whatever hour the test runs.
        var when = DateTime.Today.AddDays(3).AddHours(10);
        var dialog = AccountDialogsBuilder.BuildCancelDeletion();
        PushUser(false, 1, when);
        Assert.True(dialog.cancelDeletion!.ActiveSelf);
        var text = dialog.cancelDeletionText!.Text;
        Assert.Equal("Deleted on " + Utilities.FormatShortDayTime(when) + ".", text);

        // Moves the deletion by a day while the panel is open; the text must still show the first
        // date.
        PushUser(false, 2, when.AddDays(1));
        Assert.Equal(text, dialog.cancelDeletionText.Text);

        // No date is passed, so the user carries DateTime.MinValue and the panel closes.
        PushUser(false, 3);
        Assert.False(dialog.cancelDeletion.ActiveSelf);
    }

    [Fact]
    public void TheCancelButtonStaysDisabledWhileTheRequestRuns()
    {
        // Stays pending until the test resolves it, which keeps the request running while the
        // button is inspected.
        var answer = new Promise();
        var sent = 0;
        AccountPorts.Current.CancelUserDeletion = () => { sent++; return answer; };
        var dialog = AccountDialogsBuilder.BuildCancelDeletion();
        PushUser(false, 1, DateTime.Today.AddDays(2));

        dialog.cancelDeletionButton!.OnClick.Invoke();
        Assert.False(dialog.cancelDeletionButton.Interactable);
        answer.Resolve();
        Assert.True(dialog.cancelDeletionButton.Interactable);
        Assert.Equal(1, sent);
    }
}
