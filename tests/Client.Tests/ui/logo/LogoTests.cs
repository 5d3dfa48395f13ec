/*
 * Covers the widgets that picture a profile: Logo, which keeps one child per kind of profile and
 * shows the one that fits, and the avatar, non-player and club logos, plus the resource cell. Most
 * tests build a widget with LogoBuilder, bind data with SetData, often several times as a reused
 * list row would, and check that nothing of the earlier binding lingers. The constructor fills the
 * static ResourceHolder before any widget is built, and Dispose resets it.
 */
using System.Numerics;
using AssetUtility;
using Client.Tests.TestSupport;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.battle;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace Client.Tests.ui.logo;

public sealed class LogoTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public LogoTests()
    {
        new Node("AssetFrameSync").AddComponent<AssetFrameSync>();
        ResourceHolder.InitResources(new PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets).BuildResourceHolderData());
    }

    public void Dispose()
    {
        ResourceHolder.ResetForTests();
        _f.Dispose();
    }

    /// <summary>
    /// User id 0 is how these tests make a deleted player; other ids are ordinary ones.
    /// </summary>
    private static UserProfile Player(int id, int wins = 0, bool elite = false) =>
        new() { userID = id, name = "p" + id, image = new Look { happeningWins = wins, elite = elite ? 1 : 0 } };

    private static readonly GroupProfile Club = new() { groupID = 7, name = "club", image = new GroupImageData(1, 2, 3, 0, 1) };

    /// <summary>
    /// The parent is named "Row" and the logo "Logo", which the path check in the duplicate-child
    /// test relies on.
    /// </summary>
    private Logo NewLogo() => LogoBuilder.Logo(new Node("Row"), "Logo", 64);

    // Applied in order to one avatar, so a row also shows that stars of the previous data are hidden.
    public static readonly TheoryData<int, bool, string, string> FrameAndStarRows = new()
    {
        { 8, false, "frameSilver", "GSSSSSS" },
        { 0, false, "frameSilver", "" },
        { 1, false, "frameSilver", "S" },
        { 7, false, "frameSilver", "SSSSSSS" },
        { 14, false, "frameSilver", "GGGGGGG" },
        { 15, false, "frameGold", "GGGGGGG" },
        { 20, true, "frameDeleted", "GGGGGGG" },
        { 3, false, "frameSilver", "SSS" },
    };

    [Fact]
    public void FrameAndStarsFollowTheHappeningWins()
    {
        // Up to seven wins show one silver star each; every win above seven turns one star gold,
        // so 8 gives one gold and six silver, and 14 gives seven gold. At 15 the frame turns gold
        // too. A deleted player gets the deleted frame whatever the wins, but keeps the stars.
        var avatar = LogoBuilder.AvatarLogo(new Node("Root"));
        foreach (var row in FrameAndStarRows)
        {
            var (wins, deleted, frame, stars) = ((int)row[0], (bool)row[1], (string)row[2], (string)row[3]);
            avatar.SetData(Player(deleted ? 0 : 5, wins));
            Assert.Equal(frame, avatar.Frame!.Sprite!.Name);
            // Hidden stars stay among the children, so only active ones are read, in child order;
            // that order is what the expected string spells out.
            var shown = avatar.eventWinStarContainer!.Children.Where(c => c.ActiveSelf)
                .Select(c => c.GetComponent<Image>()!.Sprite!.Name == "eventWinStarGold" ? 'G' : 'S');
            // All rows run in one test, so the message names the wins that failed.
            Assert.True(stars == string.Concat(shown), $"wins {wins}: stars {string.Concat(shown)}, expected {stars}");
        }
    }

    [Fact]
    public void ALinkBoundAgainLeavesThePictureInItsNormalTint()
    {
        var logo = NewLogo();
        var club = new GroupProfile { groupID = 3, name = "Crew", image = new GroupImageData(1, 1, 1, 0, 0) };
        // A list row is bound again for every redraw.
        for (var i = 0; i < 2; i++)
        {
            logo.SetData(club, true);
            // Ten frames give the emblem time to spawn its layers and a tint change time to show.
            _f.Step(10);
        }
        var emblem = logo.GetImage<SimpleGroupImage>()!;
        Assert.NotEmpty(emblem.SpawnedImages);
        // White is the neutral tint, so a layer left in a pressed or disabled colour would fail
        // here.
        Assert.All(emblem.SpawnedImages, layer => Assert.Equal(Color.White, layer.TintColor));

        var rider = Player(4);
        for (var i = 0; i < 2; i++)
        {
            logo.SetData(rider, true);
            _f.Step(10);
        }
        Assert.Equal(Color.White, logo.GetImage<AvatarLogo>()!.Frame!.TintColor);
    }

    [Fact]
    public void ATapOpensWhoTheLogoShowsNowNotWhoItShowedBefore()
    {
        var shown = new List<string>();
        // Page openings are recorded instead of shown, and the user request is answered at once,
        // so each tap below has its full effect before Invoke returns.
        tolvApp.models.ModelPorts.Current.ShowPage = (page, arg) => shown.Add(page + ":" + arg);
        tolvApp.models.ModelPorts.Current.RunGetUser = (id, done) => done(new UserProfileable { userID = id });
        var logo = NewLogo();
        // A list row bound to a club, then to a player, then to another club.
        logo.SetData(new GroupProfile { groupID = 88, name = "Crew" }, true);
        logo.button!.OnClick.Invoke();
        logo.SetData(Player(42), true);
        logo.button.OnClick.Invoke();
        logo.SetData(new GroupProfile { groupID = 89, name = "Other" }, true);
        logo.button.OnClick.Invoke();
        // Bound without a link: a tap opens nothing.
        logo.SetData(Player(43), false);
        logo.button.OnClick.Invoke();
        // Four taps give exactly three entries. A listener left from an earlier binding would add
        // another or open the wrong id.
        Assert.Equal(["GroupViewPageController:88", "ProfilePageController:userProfile(42)", "GroupViewPageController:89"], shown);
    }

    [Fact]
    public void ADeletedPlayerKeepsThePictureShownBeforeAndIsNoLink()
    {
        var logo = NewLogo();
        logo.SetData(Player(5, elite: true), true);
        var avatar = logo.GetImage<AvatarLogo>()!;
        var before = avatar.profileImage!.CurrentLook;
        Assert.True(avatar.eliteImage!.Node.ActiveSelf);
        Assert.True(logo.button!.Interactable);
        // The button tints whichever graphic is its target; for a player that is the avatar's
        // frame.
        Assert.Same(avatar.Frame, logo.button.TargetGraphic);

        logo.SetData(Player(0), true);
        // Binding user id 0 leaves the look of player 5 in place, while the elite mark is switched
        // off.
        Assert.Equal(before, avatar.profileImage.CurrentLook);
        Assert.False(avatar.eliteImage.Node.ActiveSelf);
        Assert.False(logo.button.Interactable);
        // For a deleted player the link is off through Interactable while the listener remains;
        // binding with false, by contrast, leaves no listener at all.
        Assert.Equal(1, logo.button.OnClick.ListenerCount);
    }

    [Fact]
    public void OneChildPerKindIsMadeOnceAndOnlyTheKindInHandIsShown()
    {
        var logo = NewLogo();
        logo.SetData(Player(5), true);
        var avatar = logo.GetImage<AvatarLogo>()!;
        logo.SetData(Club, true);
        var emblem = logo.Node.Children.Single(c => c.GetComponent<SimpleGroupImage>() != null);
        Assert.False(avatar.Node.ActiveSelf);
        Assert.True(emblem.ActiveSelf);
        // The button's target must follow the shown kind, or its tint would go to the hidden
        // avatar.
        Assert.Same(emblem.GetComponent<SimpleGroupImage>(), logo.button!.TargetGraphic);
        Assert.Equal(Club.image, emblem.GetComponent<SimpleGroupImage>()!.CurrentData);

        logo.SetData(Player(6), false);
        // Going back to a player reuses the first avatar, so three bindings leave just two
        // children.
        Assert.Same(avatar, logo.GetImage<AvatarLogo>());
        Assert.True(avatar.Node.ActiveSelf);
        Assert.False(emblem.ActiveSelf);
        Assert.Equal(2, logo.Node.ChildCount);
        Assert.False(logo.button.Interactable);
        Assert.Equal(0, logo.button.OnClick.ListenerCount);
    }

    /// <summary>
    /// These kinds refuse a link even when SetData is called with true.
    /// </summary>
    public static readonly TheoryData<IProfile> NeverLinks = new() { new NpcProfile("lobos"), new AdminProfile() };

    [Theory, MemberData(nameof(NeverLinks))]
    public void NonPlayerAndAdministratorLogosAreNeverLinks(IProfile profile)
    {
        var logo = NewLogo();
        logo.SetData(Player(5), true); // the row showed a linked player before
        logo.SetData(profile, true);
        Assert.False(logo.button!.Interactable);
        Assert.Equal(0, logo.button.OnClick.ListenerCount);
        // Without a transition the button gives no visual response either.
        Assert.Equal(SelectableTransition.None, logo.button.Transition);
        Assert.Single(logo.Node.Children, c => c.ActiveSelf);
    }

    [Fact]
    public void TwoChildrenOfOneKindAreRefusedNamingBoth()
    {
        var logo = NewLogo();
        LogoBuilder.AvatarLogo(logo.Node);
        // The second avatar is renamed so that the two paths in the message can be told apart.
        LogoBuilder.AvatarLogo(logo.Node).Node.Name = "Second";
        // With two candidates the logo throws instead of picking one, since either choice could
        // leave the other visible.
        var e = Assert.Throws<InvalidOperationException>(() => logo.SetData(Player(5), true));
        Assert.StartsWith("more than one tolvApp.ui.AvatarLogo found (image = ", e.Message);
        Assert.EndsWith("/Row/Logo/Second", e.Message);
    }

    [Fact]
    public void ALogoOrClubLogoWithoutButtonIsAConfigurationError()
    {
        // The error is expected as soon as the component is added: no frame is stepped and no data
        // is bound.
        new Node("Bad").AddComponent<Logo>();
        new Node("BadClub").AddComponent<GroupImage>();
        Assert.True(_f.Logged("no button for Logo = "), string.Join(" | ", _f.Log.Select(l => l.Message)));
        Assert.True(_f.Logged("no button for GroupLogo = "));
    }

    [Theory]
    [InlineData("lobos", true)]
    [InlineData("vorys", true)]
    [InlineData("pirates", false)]
    [InlineData("", false)]
    public void ANonPlayerLogoShowsItsFactionsBossOrSaysWhyNot(string faction, bool known)
    {
        var npc = LogoBuilder.NpcLogo(new Node("Root"));
        // A known faction is bound first, so the unknown cases have an earlier boss key that must
        // survive.
        npc.SetData(new NpcProfile("sirens"));
        var before = npc.factionBossHandler!.Key;
        npc.SetData(new NpcProfile(faction));
        if (known)
        {
            // Builds the enum name from the faction, "lobos" giving "NpcLobos". The empty faction
            // takes the other branch, so reading its first character is never tried.
            var type = Enum.Parse<BattleUnitsDef.FactionType>("Npc" + char.ToUpperInvariant(faction[0]) + faction[1..]);
            Assert.Equal(ResourceHolder.FactionBossSprites.GetReference(type), npc.factionBossHandler.Key);
        }
        else
        {
            // An unknown name and an empty one are both reported as Unspecified.
            Assert.True(_f.Logged("Couldn't find prefab for faction Unspecified"));
            Assert.Equal(before, npc.factionBossHandler.Key);
        }
    }

    [Fact]
    public void AClubLogoKeepsOneEmblemAndRecreatesADestroyedOne()
    {
        var g = LogoBuilder.GroupImage(new Node("Root"), "Club", 64);
        g.SetData(Club, true);
        var first = g.Emblem!;
        Assert.True(g.button!.Interactable);
        Assert.Same(first, g.button.TargetGraphic);
        // Rebinding without a link keeps the same emblem but drops the listener and makes the
        // button inactive.
        g.SetData(Club, false);
        Assert.Same(first, g.Emblem);
        Assert.False(g.button.Interactable);
        Assert.Equal(0, g.button.OnClick.ListenerCount);
        Node.Destroy(first.Node);
        // A frame passes after the destruction, so the next binding meets an emblem that is
        // already gone.
        _f.Step();
        g.SetData(Club, true);
        Assert.NotSame(first, g.Emblem);
        // One listener after several bindings shows that they do not pile up.
        Assert.Equal(1, g.button.OnClick.ListenerCount);
    }

    [Fact]
    public void ResizingALogoRefitsItsFirstChildOnly()
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var logo = LogoBuilder.Logo(canvas.Node, "Logo", 64);
        logo.SetData(Player(5), true);
        // The second binding adds a second child, so the first one, the avatar, is now hidden.
        logo.SetData(new AdminProfile(), true);
        _f.Step();
        var children = logo.Node.Children.Select(c => c.GetComponent<RectTransform>()!).ToArray();
        // A 64 unit logo scales its child by 0.5, which means the child is laid out for 128 units.
        Assert.Equal(0.5f, children[0].Node.LocalScale.X, 3);
        // Set by hand, so that a refit of the second child would show up as a changed scale.
        children[1].Node.LocalScale = Vector3.One;
        logo.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(256, 192);
        _f.Step();
        // The smaller side decides: 192 / 128 = 1.5, not 256 / 128 = 2. The depth scale stays 1.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), children[0].Node.LocalScale);
        Assert.Equal(Vector3.One, children[1].Node.LocalScale);
    }

    [Fact]
    public void AResourceCellHidesAZeroAndFormatsItsNumber()
    {
        var node = new Node("Cell");
        var text = new Node("Num", node).AddComponent<Label>();
        var cell = node.AddComponent<ResourceEntity>(r =>
        {
            r.textNum = text;
            r.disableOnZero = true;
            r.canvasGroup = node.AddComponent<CanvasGroup>();
        });
        cell.SetValue(0, false);
        Assert.False(text.Node.ActiveSelf);
        // The canvas group is on while the cell counts as empty and off once it has a number.
        Assert.True(cell.canvasGroup!.Enabled);
        cell.SetValue(1234, false);
        Assert.True(text.Node.ActiveSelf);
        Assert.False(cell.canvasGroup.Enabled);
        // The expected text uses the current culture, so the check holds whatever group separator
        // the machine uses.
        Assert.Equal(1234.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), text.Text);
        // With true the cell shows the short form of the number instead of the grouped one.
        cell.SetValue(1234, true);
        Assert.Equal(tolvApp.core.Utilities.ShortNum(1234, false), text.Text);
        cell.SetValue(0, false);
        Assert.Equal(tolvApp.core.Utilities.ShortNum(1234, false), text.Text); // hidden, old content kept

        cell.disableOnZero = false;
        // Switched on by hand, so the check below proves that SetValue itself turns it off.
        cell.canvasGroup.Enabled = true;
        cell.SetValue(0, false);
        Assert.False(cell.canvasGroup.Enabled);
        // With disableOnZero off, zero is an ordinary value and is written out.
        Assert.Equal("0", text.Text);
    }
}
