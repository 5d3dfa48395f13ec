using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;

namespace tolvApp.app.composition;

/// <summary>
/// The head-up display and the player's guidance: the popup queue's handlers and pages, the reward overlay,
/// the first-run intro, the tutorial hints, the activity hub and the quests.
/// </summary>
internal static class HudWiring
{
    public static void Defaults(ClientContext c)
    {
        // The display's settings button opens the settings page (registered with the shipped client).
        c.Hud.ShowSettingsPage = tolvApp.social.profile.ProfileOpener.OpenSettings;
        // The popup handlers of the server events and the reward overlay; the overlay exists once the game scene built it.
        c.Hud.SubscribeEventHandlers = FeedbackEventHandlers.Subscribe;
        c.Hud.ShowRewardOverlay = rewards =>
        {
            if (AnimatedOverlay.IsInstalled) AnimatedOverlay.Show(rewards);
            else Debug.LogWarning("rewards before the game scene has its reward overlay: not shown");
        };
        c.ServerEvents.ShowFeedback = Feedback.Show;
        // Each feature's wiring adds the pages it opens from the hub and the quest tracker.
        c.Hud.OpenActivity = page => Debug.LogError("no page opens for the activity '" + page + "'");
        WireIntro(c);
        WireTutorialHints(c);
    }

    public static void Ship(ClientContext c)
    {
        // The two pages of the server events' popups.
        FeedbackPagesBuilder.Register();
        WireGuidance(c);
    }

    /// <summary>The first-run intro of the game scene: who reads whether it runs, its start and its steps.</summary>
    private static void WireIntro(ClientContext c)
    {
        static bool Running() => IntroController.current is { IsAlive: true } i && i.IsRunning();
        c.Ui.IsIntroRunning = Running;
        c.Hud.IsIntroRunning = Running;
        c.Hud.ContinueIntro = () => IntroController.current?.Continue();
        // The town subscribes while the scene builds, before the intro starts: it must still see the steps.
        var listeners = new IntroStepListeners();
        c.GameScene.StartIntro = (component, onComplete) =>
        {
            if (component is IntroController intro)
            {
                listeners.Attach(intro);
                intro.StartIntro(onComplete);
            }
            else Debug.LogError("game scene has no intro controller: the intro does not run");
        };
        c.Hud.SubscribeIntroSteps = listeners.Subscribe;
        c.Hud.IntroLaterStep = IntroLaterStep;
    }

    /// <summary>The intro's steps that other screens play: the first battle on the stages, the battle guide, the Survival level.</summary>
    private static Engine.Promises.IPromise IntroLaterStep(IntroStep step)
    {
        if (tolvApp.battle.setup.BattleSetupIntro.Handles(step)) return tolvApp.battle.setup.BattleSetupIntro.Step(step);
        switch (step)
        {
            case IntroStep.BattleGuide:
                return BattleGuide.ShowForIntro();
            case IntroStep.Survival:
                // The introduction level; the intro goes on when it ends.
                var done = new Engine.Promises.Promise();
                tolvApp.survival.intro.IntroSurvival.StartSurvivalBattle(done);
                return done;
            default:
                throw new ArgumentOutOfRangeException(nameof(step), step, "the intro plays this step itself");
        }
    }

    /// <summary>The activity hub, the quests page and the daily reward among the pages.</summary>
    private static void WireGuidance(ClientContext c)
    {
        ActivityHubBuilder.Register();
        QuestsBuilder.Register();
        // The training tip's popup goes on to the training guide.
        var others = c.Hud.OpenActivity;
        c.Hud.OpenActivity = page =>
        {
            if (page == nameof(TrainingGuide)) TrainingGuide.Open();
            else others(page);
        };
    }

    /// <summary>The hints the town, the avatar builder and the own profile offer to the popup queue.</summary>
    private static void WireTutorialHints(ClientContext c)
    {
        // A hint offered before the game scene made the queue has nowhere to show: it is offered again later.
        static void Offer(params Func<ATutorialStep>[] steps)
        {
            if (Feedback.instance == null || IntroDue()) return;
            foreach (var step in steps) Feedback.AddTutorialStep(step());
            Feedback.MaybeShowTutorial();
        }
        // The game scene builds the town before it starts the intro: tips offered in between would show over
        // the whole intro, as tips pass the queue's blockers. The town offers them again at its next change.
        static bool IntroDue() => Models.user?.iteration == 1 && IntroController.current is not { IsAlive: true, CurrentStep: IntroStep.Completed };
        c.Hud.OfferTownHints = () => Offer(Tutorial.TrainingStep, Tutorial.ChurchReadyStep, Tutorial.EnergyStep);
        c.Account.ShowAvatarTutorial = () => Offer(Tutorial.AvatarStep);
        c.Profile.ShowProfileTutorial = () => Offer(Tutorial.ProfileStep);
    }
}
