/*
 * Holds the catalogue shared by the avatar tests and checks the outfit model, the edit controller,
 * the live name check and the pages for creating and editing an avatar. Install pushes the
 * catalogue and the name rules as constants, and InstallUser pushes a player with owned and worn
 * items. The name check gets its text and its server request through delegates, so a test types,
 * then answers or fails a recorded request by its index. The creation page also waits on a timer,
 * which its tests advance by hand.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.social.avatar;
using Sex = tolvApp.models.Constants.AvatarItem.Sex;

namespace Client.Tests.social.avatar;

/// <summary>A small catalogue: free basics of both sexes, priced extras, one event-coin item, items off sale.</summary>
internal static class AvatarCatalogue
{
    /// <summary>
    /// A price of 0 means free and -1 means not sold in that currency, so by default an item has no
    /// event-coin price. A null slot makes an item that fits nowhere.
    /// </summary>
    public static Constants.AvatarItem Item(int id, Sex sex, Slot? slot, int coins, int eventCoins = -1, DateTime? dtEnd = null, int slotId = 1) =>
        new() { id = id, sex = sex, slot = slot, slotID = slotId, name = "item" + id, priceCoins = coins, priceEventCoins = eventCoins, dtEnd = dtEnd };

    /// <summary>
    /// The free basics are 1, 10, 20 and 30 for males and 4, 12, 22 and 32 for females; 5 is a
    /// second free male body to step to. The end dates are relative to the moment this array is
    /// created, so 3 is still on sale and 91 ended a day earlier. Item 99 has no slot on purpose.
    /// </summary>
    public static readonly Constants.AvatarItem[] Items =
    [
        Item(1, Sex.male, Slot.body, 0), Item(5, Sex.male, Slot.body, 0, slotId: 2), Item(4, Sex.female, Slot.body, 0),
        Item(10, Sex.male, Slot.hair, 0), Item(11, Sex.male, Slot.hair, 15, slotId: 2), Item(12, Sex.female, Slot.hair, 0),
        Item(20, Sex.male, Slot.legs, 0), Item(21, Sex.male, Slot.legs, 8, slotId: 2), Item(22, Sex.female, Slot.legs, 0),
        Item(30, Sex.male, Slot.shirt, 0), Item(32, Sex.female, Slot.shirt, 0),
        Item(2, Sex.male, Slot.mask, 10), Item(3, Sex.male, Slot.mask, 12, 5, DateTime.UtcNow.AddDays(3), slotId: 2),
        Item(70, Sex.male, Slot.vest, 40, 20), Item(71, Sex.male, Slot.vest, -1, 20, slotId: 2),
        Item(90, Sex.male, Slot.vest, -1, -1, slotId: 3), Item(91, Sex.male, Slot.vest, 10, -1, DateTime.UtcNow.AddDays(-1), slotId: 4),
        Item(99, Sex.male, null, 0),
    ];

    /// <summary>
    /// A test that installs again with another pattern or length passes a higher version than the
    /// one its constructor used. The item objects are the same in each install, so changing one
    /// would carry over into other tests.
    /// </summary>
    public static void Install(int minLength = 3, int maxLength = 16, string pattern = "^[A-Za-z0-9_]+$", int version = 1)
    {
        var con = new Constants { version = version };
        foreach (var i in Items) con.avatarItems[i.id] = i;
        con.game.userNameMinLength = minLength;
        con.game.userNameMaxLength = maxLength;
        con.game.userNamePattern = pattern;
        Constants.MaybeUpdate(con);
        Constants.FireIfUpdated();
    }

    /// <summary>A player owning <paramref name="owned"/>, wearing those marked.</summary>
    public static void InstallUser(int version, params (int id, bool worn)[] owned)
    {
        var user = new User { version = version, name = "Rider", coin = 100 };
        // The key alone means owned; the value tells whether the item is worn.
        foreach (var (id, worn) in owned) user.avatarItems[id] = worn;
        User.MaybeUpdate(user);
        User.FireIfUpdated();
    }

    /// <summary>
    /// Reads the stored constants, so Install has to run first.
    /// </summary>
    public static Constants.AvatarItem Get(int id) => Models.con!.avatarItems[id];
}

public sealed class AvatarEditorTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public AvatarEditorTests() => AvatarCatalogue.Install();

    public void Dispose() => _f.Dispose();

    private static int[] Ids(AvatarPreviewModel m) => [.. m.ItemIds.Order()];

    [Fact]
    public void TheOutfitGivesItsLookAndSellsOnlyWhatIsNeitherOwnedNorWorn()
    {
        AvatarCatalogue.InstallUser(1, (1, true), (10, true), (20, true), (30, true), (2, false));
        // Mixes the cases on purpose: 21 and 71 are neither owned nor free, 2 is owned but not
        // worn, and 99 has no slot, so it is logged and missing from the look.
        var model = AvatarPreviewModel.Of([AvatarCatalogue.Get(1), AvatarCatalogue.Get(10), AvatarCatalogue.Get(21), AvatarCatalogue.Get(30), AvatarCatalogue.Get(2), AvatarCatalogue.Get(71), AvatarCatalogue.Get(99)]);
        Assert.Equal(new Look { body = 1, hair = 10, legs = 21, shirt = 30, mask = 2, vest = 71 }, model.ToLook());
        // Only 8 and 20 remain to be paid. The coin price of 71 is -1 and must not be added, or
        // the coin sum would come to 7.
        Assert.Equal([21, 71], model.GetItemsThatNeedPayment().Select(i => i.id).Order());
        // Coins count only coin-priced items; the event-coin item adds to the event sum alone.
        Assert.Equal((8, 20), AvatarPreviewModel.Sums(model.GetItemsThatNeedPayment()));
        Assert.True(_f.Logged("avatar item 99 has no known slot"));
    }

    [Fact]
    public void EachSexKeepsItsOutfitAndStartsFromTheFreeDefaults()
    {
        var c = _f.Add<AvatarEditController>("editor");
        // Without an outfit the controller opens on the male side with the free defaults. Bodies 1
        // and 5 are both free, and 1 is the one chosen.
        c.Init(null);
        Assert.True(c.IsMale);
        Assert.Equal([1, 10, 20, 30], Ids(c.CurrentModel!));
        Assert.Equal([1, 5], c.BodyItems.Select(b => b.id));

        c.NextItem();
        Assert.Equal(5, c.CurrentModel!.GetItemForSlot(Slot.body)!.id);
        // The male outfit with body 5 is kept while the female side is shown, and it is back after
        // the next change.
        c.ChangeGender(false);
        Assert.Equal([4, 12, 22, 32], Ids(c.CurrentModel!));
        c.ChangeGender(true);
        Assert.Equal(5, c.CurrentModel!.GetItemForSlot(Slot.body)!.id);
        Assert.Equal([5, 10, 20, 30], Ids(c.CurrentModel!));
        c.NextItem();
        c.NextItem();
        Assert.Equal(5, c.CurrentModel!.GetItemForSlot(Slot.body)!.id);
        c.PreviousItem();
        Assert.Equal(1, c.CurrentModel!.GetItemForSlot(Slot.body)!.id);

        // A worn female outfit opens on the female side and stays that object.
        var worn = AvatarPreviewModel.Of([AvatarCatalogue.Get(4), AvatarCatalogue.Get(12), AvatarCatalogue.Get(22), AvatarCatalogue.Get(32)]);
        c.Init(worn);
        Assert.False(c.IsMale);
        Assert.Same(worn, c.CurrentModel);
        // The male side shows body 1 again and not the 5 chosen earlier, so Init has dropped the
        // outfits kept before it.
        c.ChangeGender(true);
        Assert.Equal([1, 10, 20, 30], Ids(c.CurrentModel!));
    }
}

/// <summary>The live name check against a driven server: requests are answered when the test says.</summary>
public sealed class AvatarNameCheckTests : IDisposable
{
    private readonly ClientFixture _f = new();
    /// <summary>
    /// Plays the part of the input field: the check reads it through one delegate and writes a
    /// corrected name back through the other.
    /// </summary>
    private string _text = "";
    /// <summary>
    /// Requests in the order they were sent, each with its success and failure callbacks, so
    /// answers can come late, out of order or not at all.
    /// </summary>
    private readonly List<(string name, Action<CheckNameExists.CheckNameExistsResult> answer, Action fail)> _sent = [];
    /// <summary>
    /// The history of verdicts; the last entry is the current one.
    /// </summary>
    private readonly List<bool> _canSave = [];
    private readonly AvatarNameCheck _check;

    public AvatarNameCheckTests()
    {
        AvatarCatalogue.Install();
        _check = new AvatarNameCheck(() => _text, t => _text = t, (n, ok, fail) => _sent.Add((n, ok, fail)));
        _check.CanSaveNameChanged += _canSave.Add;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The text is set first because Validate takes no argument and reads it through the delegate.
    /// </summary>
    private void Type(string text)
    {
        _text = text;
        _check.Validate();
    }

    private void Answer(int index, bool exists, bool uniquePrefix) =>
        _sent[index].answer(new CheckNameExists.CheckNameExistsResult { nameExists = exists, uniquePrefix = uniquePrefix });

    /// <summary>
    /// The limits are 3 and 16, so 2 and 17 characters fail locally. Spaces around a name are
    /// ignored when it is compared with the start name. An unchanged name shows no error but is not
    /// savable either, and a new name stays unsavable until the server answers.
    /// </summary>
    public static TheoryData<string, string?, bool, bool, bool> LocalOutcomes => new()
    {
        // text, start name, request sent, length error, savable
        { "", null, false, true, false },
        { "ab", null, false, true, false },
        { new string('a', 17), null, false, true, false },
        { "Rider", "Rider", false, false, false },
        { "  Rider  ", "Rider", false, false, false },
        { "Rider2", "Rider", true, false, false },
    };

    [Theory]
    [MemberData(nameof(LocalOutcomes))]
    public void LengthAndUnchangedNamesAreDecidedWithoutTheServer(string text, string? start, bool sent, bool lengthError, bool savable)
    {
        _check.StartName = start;
        Type(text);
        Assert.Equal(sent, _sent.Count == 1);
        Assert.Equal(lengthError, _check.LengthErrorShown);
        Assert.Equal(savable, _canSave[^1]);
    }

    [Fact]
    public void TheServersAnswerDecidesAndAUniquePrefixSparesLaterRequests()
    {
        Type("admin");
        Answer(0, exists: true, uniquePrefix: false);
        Assert.True(_check.TakenErrorShown);
        Assert.False(_canSave[^1]);

        Type("Zed");
        // The answer marks "Zed" as a prefix nobody else uses, so any longer name starting with it
        // must be free as well.
        Answer(1, exists: false, uniquePrefix: true);
        Assert.False(_check.TakenErrorShown);
        Assert.True(_canSave[^1]);
        // Starts with "Zed", so it is savable at once and the request count stays at 2.
        Type("Zedd");
        Assert.Equal(2, _sent.Count);
        Assert.True(_canSave[^1]);
        // Leaves the known prefix, so a third request goes out and saving is off until it is
        // answered.
        Type("Zex");
        Assert.False(_canSave[^1]);
        Assert.Equal(3, _sent.Count);

        // A failed check forgets the prefix; saving stays off until the next change.
        _sent[2].fail();
        Assert.Null(_check.UniquePrefix);
        Assert.False(_canSave[^1]);
    }

    [Fact]
    public void AnAnswerForATextThatHasChangedSinceIsDropped()
    {
        Type("Alpha");
        Type("Alphab");
        // This answers the request for "Alpha", but the text is "Alphab" by now. It must neither
        // show an error nor raise a verdict: the two entries come from the two typed texts.
        Answer(0, exists: true, uniquePrefix: false);
        Assert.False(_check.TakenErrorShown);
        Assert.Equal([false, false], _canSave);
        Answer(1, exists: false, uniquePrefix: false);
        Assert.True(_canSave[^1]);
    }

    [Fact]
    public void TheFilterDropsCharactersThatBreakThePatternAndAStrayNameFallsBackToTheStartName()
    {
        // The arguments are the current text, the insert position and the typed character. The
        // result is that character if the new text still fits the pattern, or the null character
        // to drop it. A space inserted at 1 would make "a b", which the pattern does not allow.
        Assert.Equal('b', _check.Filter("a", 1, 'b'));
        Assert.Equal('\0', _check.Filter("ab", 1, ' '));
        Assert.Equal('\0', _check.Filter("ab", 2, '!'));

        _check.StartName = "Rider";
        // Set directly, as if the text had got past the filter. The start name is then both
        // returned and written back into the field.
        _text = "bad name!";
        Assert.Equal("Rider", _check.GetSanitizedName());
        Assert.Equal("Rider", _text);
        Assert.True(_f.Logged("Name bad name! is not valid. Validator must have failed."));
    }

    [Fact]
    public void APatternThatRunsTooLongCountsAsNoMatch()
    {
        // The nested repetition can split a run of letters in a number of ways that doubles with
        // each letter. Forty letters followed by a character that cannot match would try them all,
        // so a time limit has to end the search.
        AvatarCatalogue.Install(maxLength: 64, pattern: @"^(\w+\s?)+$", version: 2);
        Assert.Equal('\0', _check.Filter(new string('a', 40), 40, '!'));
        Assert.True(_f.Logged("the user-name pattern took too long"));
    }

    /// <summary>
    /// One pattern is empty and the other has an unclosed bracket. Neither can judge a character,
    /// so the space is let through and both names go to the server. The pattern is needed several
    /// times, yet the problem is logged only once.
    /// </summary>
    [Theory]
    [InlineData("", "the server sent no userNamePattern")]
    [InlineData("([a-z", "the server's userNamePattern does not compile")]
    public void AMissingOrMalformedPatternIsReportedOnceAndTheServerDecides(string pattern, string logged)
    {
        AvatarCatalogue.Install(pattern: pattern, version: 2);
        Assert.Equal(' ', _check.Filter("ab", 2, ' '));
        Type("Road Hawk");
        Type("Road Hawk2");
        Assert.Equal(["Road Hawk", "Road Hawk2"], _sent.Select(s => s.name));
        Assert.Single(_f.Log, e => e.Message.Contains(logged, StringComparison.Ordinal));
        // The length rule still holds.
        Type("ab");
        Assert.True(_check.LengthErrorShown);
    }
}

public sealed class AvatarCreationPageTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public AvatarCreationPageTests() => AvatarCatalogue.Install();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the page on an inactive node and records each request for a random name without
    /// answering it. A test supplies the name later by calling the matching entry in answers.
    /// </summary>
    private (AvatarCreationPage page, AvatarEditController controller, List<string> asked, List<Action<string>> answers) Build()
    {
        var asked = new List<string>();
        var answers = new List<Action<string>>();
        var node = new Node("creation", active: false);
        var controller = new Node("editor", node).AddComponent<AvatarEditController>();
        // Answers at once with a default result, whose nameExists is false, so a name of valid
        // length counts as free straight away.
        controller.checkSender = (_, ok, _) => ok(new CheckNameExists.CheckNameExistsResult());
        controller.nameInput = new Node("input", node).AddComponent<Engine.UI.InputField>();
        var save = new Node("save", node).AddComponent<Engine.UI.Button>();
        var page = node.AddComponent<AvatarCreationPage>(p =>
        {
            p.editController = controller;
            p.saveButton = save;
            p.requestRandomName = (sex, then) =>
            {
                asked.Add(sex);
                answers.Add(then);
            };
        });
        // Activation asks for the first name, so asked already holds one entry when the tuple is
        // returned.
        node.SetActive(true);
        return (page, controller, asked, answers);
    }

    [Fact]
    public void SaveWaitsForTheDelayAndAFreeNameAndOnlyASexChangeAsksForANewName()
    {
        var (page, controller, asked, answers) = Build();
        Assert.Equal(["male"], asked);
        answers[0]("RoadHawk");
        Assert.Equal("RoadHawk", controller.NameText);
        Assert.True(page.NameSavable);
        // The name is fine, but the start delay has not passed, and the button needs both.
        Assert.False(page.saveButton!.Interactable);

        // Stops 0.1 seconds short of the delay, and the next update goes 0.1 past it, so rounding
        // at the exact limit cannot decide the test.
        tolvApp.core.Clock.PromiseTimer.Update(AvatarCreationPage.SaveButtonEnableDelaySeconds - 0.1f);
        Assert.False(page.saveButton.Interactable);
        tolvApp.core.Clock.PromiseTimer.Update(0.2f);
        Assert.True(page.saveButton.Interactable);

        // Steps to another body of the same sex, which must not replace the name.
        controller.NextItem();
        Assert.Single(asked);
        controller.ChangeGender(false);
        Assert.Equal(["male", "female"], asked);
        // The delay is long over, so the button is off because the name for the new sex has not
        // arrived.
        Assert.False(page.saveButton.Interactable);
    }

    [Fact]
    public void AnEmptyProposedNameLeavesTheFieldEmptyAndSavingOff()
    {
        var (page, controller, _, answers) = Build();
        // The delay is passed first, so only the empty name can keep the button off.
        tolvApp.core.Clock.PromiseTimer.Update(AvatarCreationPage.SaveButtonEnableDelaySeconds + 0.1f);
        answers[0]("");
        Assert.Equal("", controller.NameText);
        Assert.True(controller.Check.LengthErrorShown);
        Assert.False(page.saveButton!.Interactable);
        Assert.True(_f.Logged("the server proposed an empty name"));
    }
}

public sealed class AvatarEditPageTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public AvatarEditPageTests()
    {
        // The preview draws from the item definitions; these have no pictures.
        tolvApp.resources.ResourceHolder.InitAvatarItems(new tolvApp.resources.AvatarItemData());
        AvatarCatalogue.Install();
        // The male basics are worn and the female ones owned but not worn, so changing sex costs
        // nothing.
        AvatarCatalogue.InstallUser(1, (1, true), (10, true), (20, true), (30, true), (4, false), (12, false), (22, false), (32, false));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void SavingNeedsAChangeAndAnOutfitOfOwnedItemsIsNoChange()
    {
        var page = AvatarPagesBuilder.BuildEdit(new Node("pages"));
        page.Node.SetActive(true);
        var c = page.editController!;
        Assert.False(page.saveButton!.Interactable);
        // The female basics are all owned: switching to them buys nothing.
        c.ChangeGender(false);
        Assert.False(page.HasLookChanged);
        Assert.False(page.saveButton.Interactable);

        c.ChangeGender(true);
        // Vest 70 is not owned and costs 40 coins. It is set directly on the model, and the step
        // to another body after it makes the page look at the outfit again. That body is free, so
        // the price stays at 40.
        c.CurrentModel!.SetItem(AvatarCatalogue.Get(70));
        c.NextItem();
        Assert.True(page.HasLookChanged);
        Assert.True(page.saveButton.Interactable);
        Assert.Equal(tolvApp.ui.Colors.MidYellow, page.saveButton.Colors.NormalColor);
        Assert.Equal(tolvApp.ui.Colors.DarkGrey, page.saveText!.Color);
        Assert.Equal("40", page.changeText!.Text);
        Assert.True(page.priceContainer!.ActiveSelf);

        // With the name editor open, only a savable name counts.
        c.SetEditNameContainer(true);
        // The unpaid vest is still in the outfit, so this shows that a changed look no longer
        // enables saving by itself.
        Assert.False(page.saveButton.Interactable);
        Assert.Equal(tolvApp.ui.Colors.White, page.saveText.Color);
        Assert.False(page.priceContainer.ActiveSelf);
    }
}
