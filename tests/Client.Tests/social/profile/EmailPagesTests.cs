/*
 * Runs the e-mail create and edit pages against a user model pushed by hand and a server that
 * records requests, which each test answers itself. A test first pushes a mail state, then opens a
 * page and lets frames run, then edits fields or presses buttons and checks what is shown and
 * sent. The verified flag decides which of the two pages stays open, and a later push can move the
 * player from one to the other. The address check is also called directly where the length limits
 * or the pattern must differ from the page's own.
 */
using tolvApp.core;
using tolvApp.models;
using tolvApp.social.email;
using tolvApp.ui;

namespace Client.Tests.social.profile;

public sealed class EmailPagesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own rig.
    /// The field is initialised before the constructor body runs, so the rig exists by the time the
    /// constants are pushed.
    /// </summary>
    private readonly SocialPagesRig _rig = new();

    public EmailPagesTests() => SocialPagesRig.PushConstants();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Replaces the whole mail record, so a flag that is not named goes back to false: a push with
    /// only rewarded set also makes the address unverified.
    /// </summary>
    private static void Mail(string address, bool verified = false, bool newsletter = false, bool rewarded = false) =>
        SocialPagesRig.PushUser(u => u.mail = new User.Email { address = address, verified = verified, newsletter = newsletter, rewarded = rewarded });

    /// <summary>
    /// Needs an empty or unverified address pushed beforehand, because with a verified one the
    /// create page gives way to the edit page and is no longer there to return.
    /// </summary>
    private EmailCreatePage OpenCreate()
    {
        EmailPages.OpenCreate();
        _rig.Frames();
        return _rig.Shown<EmailCreatePage>();
    }

    private static (bool Shown, bool Interactable) Send(EmailCreatePage p) => (p.sendButton!.Node.ActiveSelf, p.sendButton.Interactable);

    /// <summary>
    /// The first two rows sit on either side of the minimum length: six characters pass and five do
    /// not.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "a@b.de", true },
        { "a@b.d", false },                // five characters: never checked further
        { "ab@cd", false },                // six, but the pattern wants a dot
        { "RIDER@EXAMPLE.ORG", true },     // the pattern ignores case
        { "rider@exa mple.org", false },
        { "rider.example.org", false },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void The_address_check_takes_the_length_the_at_sign_and_the_pattern(string address, bool valid)
    {
        // With no registered address, and with consent given below, the typed text is the only
        // thing left that can disable the send button.
        Mail("");
        var page = OpenCreate();
        page.acceptToggle!.IsOn = true;
        page.emailInput!.Text = address;
        Assert.Equal(valid, page.InputValid);
        // An invalid address leaves the button visible and only makes it unpressable, hence the
        // fixed true in the first place.
        Assert.Equal((true, valid), Send(page));
    }

    [Fact]
    public void Length_counts_what_a_reader_sees_as_one_character_and_the_field_stops_at_the_maximum()
    {
        Assert.False(EmailCheck.IsValid(new string('x', 29) + "@example.org", 6, 40, "@"));
        Mail("");
        var page = OpenCreate();
        page.emailInput!.Text = new string('x', 29) + "@example.org";
        Assert.Equal(40, page.emailInput.Text.Length);

        // Five family emoji are far more than 40 UTF-16 units but five characters.
        var family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";
        // Each family is 8 UTF-16 units, so the address has 45 units but only 2 + 5 + 3 = 10
        // visible characters. Counting with string.Length would refuse it.
        Assert.True(EmailCheck.IsValid("a@" + string.Concat(Enumerable.Repeat(family, 5)) + ".de", 6, 40, "@"));
    }

    [Fact]
    public void A_pattern_that_takes_too_long_counts_as_invalid_and_one_that_does_not_compile_leaves_the_check_to_the_server()
    {
        // The nested repetition makes the regex engine try exponentially many splits of the 40
        // letters before the final "!" rules out a match. At 41 characters the text is within 6 to
        // 80, so the length check does not end the test early.
        var slow = "^(a+)+$";
        Assert.False(EmailCheck.IsValid(new string('a', 40) + "!", 6, 80, slow));
        Assert.True(_rig.F.Logged("took too long"));

        Assert.True(EmailCheck.IsValid("rider@example.org", 6, 80, "(unclosed"));
        Assert.True(EmailCheck.IsValid("other@example.org", 6, 80, "(unclosed"));
        // Two different addresses were checked with the same broken pattern, yet one log entry is
        // expected: the problem is reported once, not at each check.
        Assert.Single(_rig.F.Log, e => e.Message.Contains("does not compile"));
    }

    [Fact]
    public void Surrounding_white_space_is_taken_off_in_the_field()
    {
        Mail("");
        var page = OpenCreate();
        page.emailInput!.Text = "rider@example.org ";
        Assert.Equal("rider@example.org", page.emailInput.Text);
        Assert.True(page.InputValid);
    }

    [Fact]
    public void Without_consent_a_valid_address_cannot_be_sent_and_a_registered_one_can_be_withdrawn()
    {
        Mail("old@example.org");
        var page = OpenCreate();
        Assert.Equal("old@example.org", page.emailInput!.Text);
        page.acceptToggle!.IsOn = false;
        // The new address is valid, so the missing consent alone disables sending. Withdrawing
        // refers to the registered address and stays on offer although the field now holds another
        // one.
        page.emailInput.Text = "new@example.org";
        Assert.Equal((true, false), Send(page));
        Assert.True(page.cancelVerificationButton!.Node.ActiveSelf);
        Assert.False(page.resendVerificationButton!.Node.ActiveSelf);

        page.cancelVerificationButton.Press();
        _rig.Server.Only("deleteEmail").Succeed(new DefaultResult());
        Assert.False(page.RequestRunning);
    }

    [Fact]
    public void The_registered_address_with_consent_offers_a_resend_until_it_is_edited()
    {
        Mail("old@example.org", newsletter: true);
        var page = OpenCreate();
        Assert.True(page.acceptToggle!.IsOn);
        // An unedited address with consent has nothing new to send, so resend takes the place of
        // send.
        Assert.False(page.sendButton!.Node.ActiveSelf);
        Assert.True(page.resendVerificationButton!.Node.ActiveSelf);
        page.resendVerificationButton.Press();
        _rig.Server.Only("resendEmailVerification").Succeed(new DefaultResult());
        _rig.Frames();
        Assert.Equal(Localization.Text("newsletter.send.title"), _rig.Dialog.Shown!.title);

        // Losing one letter is enough for the field to differ from the registered address, which
        // swaps the two buttons back.
        page.emailInput!.Text = "old@example.or";
        Assert.True(page.sendButton.Node.ActiveSelf);
        Assert.False(page.resendVerificationButton.Node.ActiveSelf);
    }

    [Fact]
    public void No_address_and_nothing_typed_offers_neither_resend_nor_withdraw()
    {
        Mail("");
        var page = OpenCreate();
        page.acceptToggle!.IsOn = true;
        Assert.False(page.resendVerificationButton!.Node.ActiveSelf);
        Assert.False(page.cancelVerificationButton!.Node.ActiveSelf);
        Assert.True(page.rewardContainer!.ActiveSelf);
    }

    [Fact]
    public void Sending_ignores_the_user_model_until_its_answer_and_a_failure_lets_the_player_try_again()
    {
        Mail("");
        var page = OpenCreate();
        page.acceptToggle!.IsOn = true;
        page.emailInput!.Text = "rider@example.org";
        page.sendButton!.Press();
        var first = _rig.Server.Only("changeEmail");
        Assert.Equal("rider@example.org", first.Field("email"));
        Assert.True(page.RequestRunning);

        // This push arrives while the request is running. The page must not overwrite the typed
        // address with the one from the model.
        Mail("somebody@else.org");
        Assert.Equal("rider@example.org", page.emailInput.Text);
        first.Fail();
        Assert.False(page.RequestRunning);

        page.sendButton.Press();
        // Two changeEmail requests have been recorded by now, so the newest one is picked.
        var second = _rig.Server.Requests.Last(r => r.Name == "changeEmail");
        // The model changes before the answer arrives. The page has to catch up with it on
        // success, which the hidden reward and send button show.
        Mail("rider@example.org", rewarded: true);
        second.Succeed(new DefaultResult());
        _rig.Frames();
        Assert.Equal(Localization.Text("email.registered.title"), _rig.Dialog.Shown!.title);
        Assert.False(page.rewardContainer!.ActiveSelf);
        Assert.False(page.sendButton.Node.ActiveSelf);
    }

    [Fact]
    public void A_verified_address_hands_the_create_page_over_to_the_edit_page_and_back_skips_it()
    {
        Mail("rider@example.org", verified: true);
        EmailPages.OpenCreate();
        // The extra frames give the create page time to open and then hand over to the edit page.
        _rig.Frames(4);
        Assert.True(_rig.IsShown<EmailEditPage>());
        Assert.False(_rig.IsShown<EmailCreatePage>());
        ViewUtility.Back();
        _rig.Frames(4);
        Assert.False(_rig.IsShown<EmailEditPage>());
        Assert.False(_rig.IsShown<EmailCreatePage>());
        // The home view is the single item left, so one step back does not land on a create page
        // that would hand over again.
        Assert.Same(_rig.Home, ViewUtility.CurrentState.Items.Single());
    }

    [Fact]
    public void An_edit_page_whose_address_becomes_unverified_hands_over_to_the_create_page()
    {
        Mail("rider@example.org", verified: true);
        EmailPages.OpenEdit();
        _rig.Frames();
        var edit = _rig.Shown<EmailEditPage>();
        Assert.Contains("rider@example.org", edit.email!.Text);
        // The address stays the same, so the verified flag alone causes the handover.
        Mail("rider@example.org", verified: false);
        _rig.Frames(4);
        Assert.True(_rig.IsShown<EmailCreatePage>());
        Assert.False(_rig.IsShown<EmailEditPage>());
    }

    [Fact]
    public void The_edit_page_offers_the_newsletter_until_the_server_reports_the_subscription()
    {
        Mail("rider@example.org", verified: true);
        EmailPages.OpenEdit();
        _rig.Frames();
        var edit = _rig.Shown<EmailEditPage>();
        Assert.True(edit.subscribeToggle!.IsOn);
        Assert.True(edit.footerContainer!.ActiveSelf);
        Assert.True(edit.changeButton!.Interactable);

        edit.subscribeToggle.IsOn = false;
        Assert.False(edit.footerContainer.ActiveSelf);
        edit.subscribeToggle.IsOn = true;
        edit.changeButton.Press();
        // The request is left unanswered. The model pushed next is what hides the toggle and the
        // footer.
        _rig.Server.Only("subscribeToNewsletter");

        Mail("rider@example.org", verified: true, newsletter: true);
        Assert.False(edit.subscribeToggle.Node.ActiveSelf);
        Assert.False(edit.footerContainer.ActiveSelf);
    }
}
