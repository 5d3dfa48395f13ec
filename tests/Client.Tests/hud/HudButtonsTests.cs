/*
 * Checks that small pieces of the display follow the events and models behind them. Each test
 * builds a few bare nodes, raises an event or pushes a model, and then reads the node, colour or
 * slider that should have changed. Town and user models go in through two helpers that make the
 * same three calls in a fixed order: update, fire, then the model-wide fire. A second class builds
 * whole layers and compares the sorting orders of their canvases.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace Client.Tests.hud;

/// <summary>The display's chat, friend, contract and rank pieces following their events and models.</summary>
public sealed class HudButtonsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so every case
    /// starts with its own fixture and Dispose ends it.
    /// </summary>
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Publishes a town whose queue holds the given number of entries, keyed from 1: two jobs fill
    /// keys 1 and 2, and zero adds none. Callers raise the version with every push within a test.
    /// </summary>
    private static void PushTown(int jobs, int version)
    {
        var town = new Town { version = version };
        for (var i = 0; i < jobs; i++) town.next[i + 1] = new Town.NextEntry();
        Town.MaybeUpdate(town);
        Town.FireIfUpdated();
        Models.MaybeFire(Models.Types.town);
    }

    private static void PushUser(int rankPoints, int rank, int version)
    {
        User.MaybeUpdate(new User { version = version, rankPoints = rankPoints, rank = rank });
        User.FireIfUpdated();
        Models.MaybeFire(Models.Types.user);
    }

    [Theory]
    [InlineData(FriendStatus.pending, true)]
    [InlineData(FriendStatus.confirmed, true)]
    [InlineData(FriendStatus.active, true)]
    [InlineData(FriendStatus.none, false)]
    [InlineData(FriendStatus.disabled, false)]
    public void TheFriendDotShowsForRequestsAndFriendshipsAndConsumingHidesIt(FriendStatus status, bool shown)
    {
        var button = new Node("Chat");
        var dot = new Node("Dot", button);
        // The dot is assigned in the setup callback, so the component already has it when it first
        // runs. No event is held yet, so the dot must be hidden once the component is in place.
        button.AddComponent<FriendBubble>(b => b.chatBubbleGo = dot);
        Assert.False(dot.ActiveSelf);

        new FriendStatusChangedEvent { friendID = 4, newStatus = status }.Raise();
        Assert.Equal(shown, dot.ActiveSelf);

        FriendStatusChangedEvent.Consume();
        Assert.False(dot.ActiveSelf);
    }

    [Fact]
    public void AFriendEventHeldBeforeTheButtonShowsTheDotWhenItBecomesActive()
    {
        // The event is raised before the component exists, so the dot can come on only if the
        // component reads the held event when its button is activated.
        new FriendStatusChangedEvent { friendID = 4, newStatus = FriendStatus.pending }.Raise();
        var button = new Node("Chat", active: false);
        var dot = new Node("Dot", button, active: false);
        button.AddComponent<FriendBubble>(b => b.chatBubbleGo = dot);
        button.SetActive(true);
        Assert.True(dot.ActiveSelf);
    }

    [Fact]
    public void TheChatButtonTurnsGreenWhileAPrivateMessageIsHeldAndGreyWhenItIsRead()
    {
        var node = new Node("Chat");
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        node.AddComponent<ChatButton>(c => c.button = button);
        Assert.Equal(Colors.Grey01, button.Colors.NormalColor);

        new UserMessageEvent { threadId = 3, writerID = 9 }.Raise();
        Assert.Equal(Colors.MidGreen, button.Colors.NormalColor);
        // The pressed colour is worked out from the new normal colour, so a change that recolours
        // only the normal state fails here.
        Assert.Equal(Colors.GetDownColor(Colors.MidGreen), button.Colors.PressedColor);

        UserMessageEvent.Consume();
        Assert.Equal(Colors.Grey01, button.Colors.NormalColor);
    }

    [Fact]
    public void TheContractButtonFollowsTheJobQueueWhileHiddenAndStopsWhenDestroyed()
    {
        PushTown(1, 1);
        var node = new Node("Contract");
        var contract = node.AddComponent<ContractButton>();
        Assert.True(node.ActiveSelf);

        PushTown(0, 2);
        Assert.False(node.ActiveSelf);
        // Hidden, it still hears the next job.
        PushTown(2, 3);
        Assert.True(node.ActiveSelf);

        Node.DestroyImmediate(node);
        Assert.False(contract.IsListening);
        // Nothing is asserted after this push: the test passes if updating the town after the
        // button is destroyed does not throw.
        PushTown(0, 4);
    }

    [Fact]
    public void TheRankBarRedrawsOnlyWhenTheRankPointsChangeAndKeepsItsStateWhileHidden()
    {
        Constants.MaybeUpdate(JsonHelper.Deserialize<Constants>("""{"version":1,"ranks":[100,200,400]}"""));
        Constants.FireIfUpdated();
        PushUser(120, 1, 1);
        var node = new Node("RankBar");
        var slider = node.AddComponent<Slider>(s => s.MaxValue = 100);
        node.AddComponent<RankBar>(r => r.slider = slider);
        // The ranks put 100 and 200 points around rank 1, so 120 points stand 20 into a span of
        // 100, which is 20 on this slider. The later 180 points give 80 in the same way.
        Assert.Equal(20, slider.Value);

        // Marked by hand: an unchanged score leaves it, also across a hide and show.
        slider.SetValueWithoutNotify(55);
        // Only the version rises here and the points stay at 120, so the bar has to compare
        // points, not react to the update as such.
        PushUser(120, 1, 2);
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(55, slider.Value);

        PushUser(180, 1, 3);
        Assert.Equal(80, slider.Value);
    }
}

/// <summary>Which of the game's layers draws over which.</summary>
public sealed class HudLayerOrderTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void HintsPopupsAndTheRewardOverlayDrawOverTheFullScreenPagesAndUnderTheIntroGuide()
    {
        // A higher sorting order draws on top. The three comparisons below form one chain, pages,
        // popups, overlay, guide, and each is strict, so two equal orders fail.
        var pages = tolvApp.app.scene.GameSceneBuilder.PagesSortingOrder;
        var feedback = FeedbackBuilder.Build().Node.GetComponent<Canvas>()!.SortingOrder;
        var overlay = tolvApp.hud.AnimatedOverlayBuilder.Build().Node.GetComponent<Canvas>()!.SortingOrder;
        // A hint a page queues, or a claim on a page, was hidden behind that page.
        Assert.True(feedback > pages, "popups draw under the pages");
        Assert.True(overlay > feedback, "the reward overlay draws under the popups");
        Assert.True(IntroBuilder.SortingOrder > overlay, "the intro's guide draws under the overlay");
    }
}
