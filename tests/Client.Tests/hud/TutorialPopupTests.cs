/*
 * Checks the popup that shows tutorial hints: which speaker's picture it uses and what its guide
 * button does. The constructor builds the popup queue blocked, so tests can line up hints before
 * anything shows, and removing the block starts the display. Tests then find the one active popup
 * in the container and press its button.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.hud;

namespace Client.Tests.hud;

/// <summary>The tutorial hint's popup: its speaker's picture and where its guide button goes.</summary>
public sealed class TutorialPopupTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly Feedback _feedback;
    /// <summary>
    /// Blocking and releasing must use the same object, so it is kept in a field.
    /// </summary>
    private readonly object _boot = new();

    /// <summary>
    /// A minimal step that only chooses a speaker. Its text key comes from its name, so "a" gives
    /// "tutorial.step.a".
    /// </summary>
    private sealed class Hint : ATutorialStep
    {
        public Hint(string name, bool female) : base(name, "tutorial.step." + name) => useFemaleSpeaker = female;
    }

    public TutorialPopupTests()
    {
        _feedback = FeedbackBuilder.Build();
        Feedback.InitAndBlock(_feedback, _boot);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Ignores inactive popups and throws unless exactly one tutorial popup is active, so a
    /// leftover or missing popup fails the test here.
    /// </summary>
    private TutorialFeedback Shown() =>
        _feedback.showContainer!.Node.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<TutorialFeedback>()).Single(p => p != null)!;

    [Fact]
    public void EachHintShowsTheSpeakerItAsksForAndTheTwoPicturesDiffer()
    {
        Feedback.AddTutorialStep(new Hint("a", female: false));
        Feedback.AddTutorialStep(new Hint("b", female: true));
        Feedback.RemoveFeedbackBlocker(_boot);

        // The queue takes its hints from the back: the first added shows first.
        var popup = Shown();
        Assert.NotNull(popup.guy);
        Assert.NotNull(popup.gal);
        Assert.NotSame(popup.guy, popup.gal);
        Assert.Same(popup.guy, popup.tutorialPerson!.Sprite);
        Assert.True(popup.tutorialPerson.Node.ActiveInHierarchy);

        popup.guideButton!.Press();
        // The popup is looked up again after the press, because the second hint need not use the
        // same instance as the first.
        Assert.Same(Shown().gal, Shown().tutorialPerson!.Sprite);
    }

    [Fact]
    public void ThePortraitsArePaintedOncePerDeviceAndNotBlank()
    {
        var first = TutorialPortraits.Current()!.Value;
        var again = TutorialPortraits.Current()!.Value;
        // The same sprite objects must come back from a second call, so the portraits are not
        // painted again for each popup.
        Assert.Same(first.guy, again.guy);
        Assert.Same(first.gal, again.gal);
        foreach (var pixels in new[] { TutorialPortraits.Guy(), TutorialPortraits.Gal() })
            Assert.True(pixels.Distinct().Count() > 4, "a portrait came out as a plain square");
        Assert.NotEqual(TutorialPortraits.Guy(), TutorialPortraits.Gal());
    }

    public static TheoryData<string, bool> GuideButtons => new()
    {
        // step, opens the training guide
        { "training", true },
        { "pvp", false },
    };

    [Theory, MemberData(nameof(GuideButtons))]
    public void TheGuideButtonOpensTheTrainingGuideOnlyForTheTrainingTipAndAlwaysGoesOn(string step, bool opensGuide)
    {
        var opened = new List<string>();
        _f.Context.Hud.OpenActivity = opened.Add;
        Feedback.RemoveFeedbackBlocker(_boot);
        ATutorialStep hint = step == "training" ? new TrainingHint() : new PVPHint();
        // The popup is placed directly instead of through the hint queue, so the button is tested
        // with no other hint behind it. That is why nothing may be showing after the press.
        _feedback.AddOrReplace(_feedback.tutorialFeedback, "tutorial(" + step + ")").SetData(hint).Node.SetActive(true);
        var popup = Shown();
        Assert.Same(popup.guy, popup.tutorialPerson!.Sprite);

        popup.guideButton!.Press();
        // Only the training hint opens an activity. The other one must leave the list empty, yet
        // its popup closes just the same.
        Assert.Equal(opensGuide ? ["TrainingGuide"] : [], opened);
        Assert.False(_feedback.IsShowing, "the popup stayed after its guide button");
    }
}
