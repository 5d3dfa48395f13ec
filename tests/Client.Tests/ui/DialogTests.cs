/*
 * Checks the single dialog that shows queued requests one after another. The constructor loads the
 * texts, builds a Dialog and registers it with Dialog.Init; the static calls then add models to
 * its queue. The front model stays shown until a button or cancel dismisses it and the fade-out
 * ends, and only then does the next appear. Tests therefore press, step through the fade and read
 * the widgets or the Models list. The last group covers purchase confirmations, with FakeBuy
 * recording whether the purchase was sent.
 */
using Client.Tests.TestSupport;
using Engine.Backends;
using tolvApp.models;
using tolvApp.ui;

namespace Client.Tests.ui;

public sealed class DialogTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly Dialog _dialog;

    public DialogTests()
    {
        // The expected titles, labels and messages below come from these entries. A name between
        // && marks is a placeholder filled in when the text is shown.
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string>
        {
            ["ok"] = "OK",
            ["error"] = "Error",
            ["yes"] = "Yes",
            ["no"] = "No",
            ["buy.confirm.title"] = "Confirm purchase",
            ["buy.confirm.text"] = "Buy it?",
            ["buy.confirm.missing.ecoins"] = "You need &&missing&& more event coins.",
            ["addFriendSubject"] = "Friend request",
            ["addFriendMessage"] = "&&user&& wants to be your friend.",
            ["profile.acceptFriend"] = "Accept",
            ["profile.rejectFriend"] = "Decline",
        }, 1));
        _dialog = DialogBuilder.Build();
        // One dialog can be registered at a time, so a test that wants another must destroy this
        // one first.
        Dialog.Init(_dialog);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Null when no dialog is on screen.
    /// </summary>
    private string? ShownTitle => _dialog.Shown?.title;

    /// <summary>Long enough for the fade-out to end.</summary>
    private void FadeOut() => _f.Step(30);

    [Fact]
    public void ThePriceLineShowsTheCoinAndTheEventCoinPictures()
    {
        var icons = new[] { "Coins", "EventCoins" }
            .Select(FindIcon)
            .ToList();
        Assert.All(icons, i => Assert.NotNull(i?.Sprite));
        Assert.NotEqual(icons[0]!.Sprite, icons[1]!.Sprite);
    }

    /// <summary>
    /// Gives null when no such icon exists, which the caller's null check turns into a failed
    /// assertion.
    /// </summary>
    private Engine.UI.Image? FindIcon(string part) =>
        _dialog.Node.GetComponentsInChildren<Engine.UI.Image>(true).FirstOrDefault(i => i.Node.Name == "Icon" && i.Node.Parent?.Name == part);

    [Fact]
    public void DialogsAskedForAtOnceShowOneAfterAnotherEachAfterThePreviousFadeOut()
    {
        Dialog.Ok("A", "first");
        Dialog.Ok("B", "second");
        Dialog.Ok("C", "third");
        Assert.Equal("A", ShownTitle);
        Assert.Equal("A", _dialog.title!.Text);

        _dialog.btn1!.Press();
        // Three steps are too few for the fade, so the dismissed dialog still counts as shown.
        _f.Step(3);
        Assert.Equal("A", ShownTitle); // still fading out
        FadeOut();
        Assert.Equal("B", ShownTitle);
        Assert.Equal("second", _dialog.message!.Text);

        _dialog.btn1.Press();
        FadeOut();
        Assert.Equal("C", ShownTitle);
        _dialog.btn1.Press();
        FadeOut();
        Assert.Null(_dialog.Shown);
        Assert.False(_dialog.Node.ActiveSelf);
        // A model leaves the list once its dialog is finished, so an empty list means nothing is
        // left waiting.
        Assert.Empty(_dialog.Models);
    }

    [Fact]
    public void ADialogWithOneButtonHidesTheSecondWithoutListeners()
    {
        // The two-button dialog comes first on purpose: it puts btn2 to use, so the one-button
        // dialog after it has something to hide and clear.
        Dialog.YesNo("Q", "two buttons", null, null, null);
        _dialog.btn1!.Press();
        FadeOut();
        Dialog.Ok("T", "one button");

        Assert.False(_dialog.btn2!.Node.ActiveSelf);
        Assert.Equal(0, _dialog.btn2.OnClick.ListenerCount);
        Assert.Equal("OK", _dialog.btn1text!.Text);
    }

    public static TheoryData<string> SecondPresses => new() { "button1", "button2", "cancel" };

    /// <summary>
    /// The first press has to disarm both buttons and cancel together, since a second input during
    /// the fade could otherwise run another callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(SecondPresses))]
    public void ADialogTakesOnePress(string second)
    {
        var calls = new List<string>();
        Dialog.Show("T", "m", "yes", () => calls.Add("yes"), "no", () => calls.Add("no"), () => calls.Add("cancel"));

        _dialog.btn1!.Press();
        switch (second)
        {
            case "button1": _dialog.btn1.Press(); break;
            case "button2": _dialog.btn2!.Press(); break;
            default: _dialog.OnCancelClick(); break;
        }
        // Checked after the whole fade, so a callback that ran late would show up as well.
        FadeOut();

        Assert.Equal(["yes"], calls);
    }

    [Fact]
    public void AskingForAnotherDialogWhileOneIsDismissedNeverReArmsIt()
    {
        var bought = 0;
        Dialog.YesNo("Buy", "sure?", () => bought++, null, null);
        _dialog.btn1!.Press();
        _f.Step(2);

        // Queued in the middle of the fade. If adding a model refreshed the widgets, btn1 would
        // become pressable again and the purchase callback could run twice.
        Dialog.Ok("Next", "queued meanwhile");
        Assert.False(_dialog.btn1.Interactable);
        _dialog.btn1.Press();
        _f.Step(2);
        _dialog.btn1.Press();
        Assert.Equal(1, bought);

        FadeOut();
        Assert.Equal("Next", ShownTitle);
        // The button is armed again only now, for the next dialog, and the old callback stays at
        // one call.
        Assert.True(_dialog.btn1.Interactable);
        Assert.Equal(1, bought);
    }

    [Fact]
    public void ADialogAskedForWhileOneIsShownWaitsAndLeavesTheShownOneAlone()
    {
        Dialog.Show("A", "a", "one", null);
        // B differs from A in title, first label and number of buttons, so the three checks below
        // would notice it overwriting any of them.
        Dialog.Show("B", "b", "first", null, "second", null);

        Assert.Equal("A", _dialog.title!.Text);
        Assert.Equal("one", _dialog.btn1text!.Text);
        Assert.False(_dialog.btn2!.Node.ActiveSelf);
    }

    [Fact]
    public void ACallbackThatAsksForADialogQueuesItBehindTheOneBeingDismissed()
    {
        Dialog.Show("A", "a", "go", () => Dialog.Ok("B", "from the callback"));
        _dialog.btn1!.Press();
        // The callback runs on the press, before the fade, while A is still in front; B has to
        // line up behind it.
        Assert.Equal("A", ShownTitle);
        FadeOut();
        Assert.Equal("B", ShownTitle);
    }

    [Fact]
    public void ButtonsWithoutCallbackAndCancelCloseTheDialog()
    {
        var cancelled = 0;
        // Neither button has a callback, so the count can only come from cancel.
        Dialog.Show("A", "a", "ok", null, "no", null, () => cancelled++);
        _dialog.OnCancelClick();
        FadeOut();
        Assert.Equal(1, cancelled);
        Assert.False(_dialog.Node.ActiveSelf);

        Dialog.Ok("B", "b");
        _dialog.btn1!.Press();
        FadeOut();
        Assert.False(_dialog.Node.ActiveSelf);
    }

    [Fact]
    public void ABrokenCallbackIsLoggedAndTheDialogStillCloses()
    {
        // The exception must not escape Press or stop the dismissal, or the dialog would stay open
        // and block the queue.
        Dialog.Show("A", "a", "ok", () => throw new InvalidOperationException("boom"));
        _dialog.btn1!.Press();
        FadeOut();
        Assert.False(_dialog.Node.ActiveSelf);
        Assert.True(_f.Logged("dialog button callback failed"));
    }

    [Fact]
    public void TheBackKeyCancelsTheDialogThroughItsBackButton()
    {
        // Escape is picked up by the registry component, which presses the dialog's own back
        // button, and that leads to cancel.
        _f.Add<BackButtonRegistry>("registry");
        var cancelled = 0;
        Dialog.YesNo("Q", "q", null, null, () => cancelled++);
        _f.Step();

        _f.Backend.Input.PressKey(Key.Escape);
        _f.Step();
        // Released before the fade so the key isn't held down through its 30 steps.
        _f.Backend.Input.ReleaseKey(Key.Escape);
        FadeOut();

        Assert.Equal(1, cancelled);
        Assert.False(_dialog.Node.ActiveSelf);
    }

    [Fact]
    public void TheFriendRequestPassesTheButtonNumber()
    {
        var got = new List<string>();
        Dialog.ShowAddFriend("Rosa", b => got.Add("accept " + b), b => got.Add("reject " + b));
        // The message is rich text, so tags are removed before comparing it with the plain
        // sentence.
        Assert.Equal("Rosa wants to be your friend.", Engine.Text.RichTextParser.StripTags(_dialog.message!.Text));
        Assert.Equal(("Accept", "Decline"), (_dialog.btn1text!.Text, _dialog.btn2text!.Text));
        _dialog.btn2!.Press();
        // The callback receives the number of the pressed button, here 2 for btn2.
        Assert.Equal(["reject 2"], got);
    }

    /// <summary>
    /// A name is player input placed inside rich text, so markup in it must appear as typed and
    /// have no effect. The message is parsed as for display, then its glyphs, links and sizes are
    /// checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileNames.Names), MemberType = typeof(HostileNames))]
    public void TheFriendRequestShowsTheNameAsTyped(string name)
    {
        Dialog.ShowAddFriend(name, _ => { }, _ => { });
        var chars = new List<Engine.Text.RichChar>();
        var links = new List<string>();
        Engine.Text.RichTextParser.Parse(_dialog.message!.Text, _dialog.message.RichText, false, null, chars, links);
        // Codepoints above U+FFFF turn into surrogate pairs here, so the result compares correctly
        // with the C# string.
        var shown = new string(chars.Where(c => c.Kind == Engine.Text.RichCharKind.Glyph).SelectMany(c => char.ConvertFromUtf32(c.Codepoint)).ToArray());
        Assert.Equal(name + " wants to be your friend.", shown);
        Assert.Empty(links);
        // A size tag taking effect for part of the message would make some character differ from
        // the first.
        Assert.All(chars, c => Assert.Equal(chars[0].Size, c.Size));
    }

    [Fact]
    public void ASecondDialogInstanceIsRefused()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Dialog.Init(DialogBuilder.Build()));
        Assert.Equal("stray instance of Dialog found", e.Message);
    }

    [Fact]
    public void DialogsAskedForBeforeTheDialogIsRegisteredShowOnceItIs()
    {
        // Destroying the node frees the place of the registered dialog. Requests made from here
        // until the next Init have no dialog to show them and must be kept in order.
        Engine.Core.Node.DestroyImmediate(_dialog.Node);
        Dialog.Ok("Early", "before start-up");
        Dialog.ConfirmBuy(0, 30, new FakeBuy());

        var late = DialogBuilder.Build();
        Dialog.Init(late);

        Assert.Equal("Early", late.Shown?.title);
        Assert.Equal(30, late.Models[1].eventCoins);
    }

    [Fact]
    public void TheModelsErrorAndOkMessagesUseTheDialog()
    {
        ModelPorts.Current.DialogOk("Storage", "is full");
        // Only a message is passed; the title comes from the "error" text.
        ModelPorts.Current.DialogError("went wrong");

        Assert.Equal(["Storage", "Error"], _dialog.Models.Select(m => m.title));
        Assert.Equal("went wrong", _dialog.Models[1].message);
    }

    // ---- purchases -------------------------------------------------------------------------------------

    private sealed class FakeBuy : IBuyAction<string>
    {
        public int Runs;
        public Action<string>? OnSuccess;

        public IBuyAction<string> SetOnSuccess(Action<string> onSuccess)
        {
            if (OnSuccess != null) throw new InvalidOperationException("_onSuccess already set");
            OnSuccess = onSuccess;
            return this;
        }

        public void Run() => Runs++;
    }

    /// <summary>
    /// A price belongs to its own model. While the purchase waits in the queue both coin containers
    /// stay hidden, and 250 appears only when its turn comes.
    /// </summary>
    [Fact]
    public void ThePriceLineStaysWithItsOwnDialog()
    {
        Dialog.Ok("Other", "on screen first");
        Dialog.ConfirmBuy(0, 250, new FakeBuy());

        Assert.Equal("Other", ShownTitle);
        Assert.False(_dialog.coinsContainer!.ActiveSelf);
        Assert.False(_dialog.eventCoinsContainer!.ActiveSelf);

        _dialog.btn1!.Press();
        FadeOut();
        Assert.Equal("Confirm purchase", ShownTitle);
        Assert.False(_dialog.coinsContainer.ActiveSelf);
        Assert.True(_dialog.eventCoinsContainer.ActiveSelf);
        Assert.Equal("250", _dialog.eventCoinsNum!.Text);
    }

    /// <summary>
    /// The reverse order: the price must be cleared when the dialog after the purchase has none.
    /// </summary>
    [Fact]
    public void APurchaseConfirmationShowsItsCoinsAndLeavesTheNextDialogWithoutPrice()
    {
        Dialog.ConfirmBuy(40, 0, new FakeBuy(), "Bike", "Buy the bike?");
        Dialog.Ok("After", "no price");
        Assert.True(_dialog.coinsContainer!.ActiveSelf);
        Assert.False(_dialog.eventCoinsContainer!.ActiveSelf);
        Assert.Equal(("Bike", "40"), (_dialog.title!.Text, _dialog.coinsNum!.Text));

        _dialog.btn2!.Press();
        FadeOut();
        Assert.Equal("After", ShownTitle);
        Assert.False(_dialog.coinsContainer.ActiveSelf);
    }

    /// <summary>
    /// The balance comes first, then the price. Exactly enough is enough (100 for 100), while 99
    /// opens the shop. With 100 event coins against 1250, the message names the gap of 1,150.
    /// Without a holiday the event coin check is skipped, so the last row runs.
    /// </summary>
    [Theory]
    [InlineData(100, null, 100, 0, "run")]
    [InlineData(100, 300, 50, 250, "run")]
    [InlineData(99, null, 100, 0, "shop")]
    [InlineData(1000, 100, 10, 1250, "error 1,150")]
    [InlineData(1000, null, 10, 1250, "run")]
    public void YesChecksTheCoinsAndTheEventCoinsBeforeSending(int userCoins, int? holidayCoins, int coins, int eventCoins, string expected)
    {
        User.MaybeUpdate(new User
        {
            version = 1,
            coin = userCoins,
            holiday = holidayCoins is { } h ? new User.Holiday { name = "xmas", eventCoins = h } : null,
        });
        var shop = new List<bool>();
        UiPorts.Current.ShowCoinShop = shop.Add;
        var action = new FakeBuy();
        string? bought = null;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The message formats its number by the current culture, so en-US is set to get the comma
        // in 1,150. It is restored in the finally block so that other tests aren't affected.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        try
        {
            Dialog.ConfirmBuy<string>(coins, eventCoins, action, r => bought = r);
            _dialog.btn1!.Press();
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }

        switch (expected)
        {
            case "run":
                Assert.Equal(1, action.Runs);
                // Invoking the handler by hand shows that the caller's callback was passed on to
                // the action.
                action.OnSuccess!("bike");
                Assert.Equal("bike", bought);
                Assert.Empty(shop);
                break;
            case "shop":
                Assert.Equal(0, action.Runs);
                Assert.Equal([true], shop);
                break;
            default:
                Assert.Equal(0, action.Runs);
                // The error is queued behind the confirmation, which is still fading out, so it is
                // looked up in Models and not on screen.
                var error = Assert.Single(_dialog.Models, m => m.title == "Error");
                // Cutting off the "error " prefix leaves the expected amount, "1,150".
                Assert.Equal("You need " + expected["error ".Length..] + " more event coins.", error.message);
                break;
        }
    }

    [Fact]
    public void NoAfterBuyLeavesTheActionsSuccessHandlerFree()
    {
        var action = new FakeBuy();
        Dialog.ConfirmBuy(0, 0, action, null, null);
        _dialog.btn1!.Press();
        Assert.Equal(1, action.Runs);
        // With no callback given, nothing is attached, so the action's owner can still set its own
        // handler without the "already set" exception.
        Assert.Null(action.OnSuccess);
    }
}
