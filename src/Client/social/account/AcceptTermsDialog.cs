using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.social.account;

/// <summary>
/// Holds the game's launch back until the terms count as accepted: at once for a user model that needs no
/// acceptance, else when the player taps accept, which goes on to avatar creation.
/// </summary>
public sealed class AcceptTermsDialog : Component
{
    public const string LinkTextKey = "terms.description";
    public const string LinkTextTermsParam = "tac";
    public const string LinkTextPrivacyParam = "pp";
    public const string LinkTextConductParam = "coc";

    /// <summary>Resolved once the terms count as accepted; the game's launch waits for it.</summary>
    public Promise TermsPromise { get; } = new();

    public Node? terms;
    public Label? termsText;
    public Button? acceptTermsButton;

    private Dictionary<string, string> _conUrls = new(StringComparer.Ordinal);
    // Link address -> the URL table key it came from, so a tap opens it through the app's checked opener.
    private readonly Dictionary<string, string> _linkKeys = new(StringComparer.Ordinal);
    private bool _wired;

    public static string TermsAndConditions => Text("terms.tac");
    public static string PrivacyPolicy => Text("terms.pp");
    public static string CodeOfConduct => Text("terms.coc");

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        acceptTermsButton?.OnClick.AddListener(Accept);
        if (termsText?.GetComponent<TextLinkHandler>() is { } links) links.LinkClicked += OpenLink;
    }

    protected override void OnEnable()
    {
        User.Changed += ShowTerms;
        Constants.Changed += OnConstantsChanged;
    }

    protected override void OnDisable()
    {
        User.Changed -= ShowTerms;
        Constants.Changed -= OnConstantsChanged;
    }

    /// <summary>Shows the panel when acceptance is needed, else resolves the promise. Never hides the panel.</summary>
    public void ShowTerms()
    {
        var user = Models.user;
        if (user == null || user.mustAcceptTerms)
        {
            terms?.SetActive(true);
            return;
        }
        if (TermsPromise.CurState == PromiseState.Pending) TermsPromise.Resolve();
    }

    /// <summary>
    /// The accept button: resolves the promise; a device without an account goes on to avatar creation, while a
    /// player who has one (and was asked to accept again) goes straight on with it.
    /// </summary>
    public void Accept()
    {
        Sound.BUTTON.Play();
        if (TermsPromise.CurState == PromiseState.Pending) TermsPromise.Resolve();
        if (Models.user == null)
        {
            try { AccountPorts.Current.ShowAvatarCreation(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Node.SetActive(false);
    }

    private void OnConstantsChanged()
    {
        _conUrls = Models.con?.game.urls ?? new Dictionary<string, string>(StringComparer.Ordinal);
        var german = Locale.CurrentLanguage?.TwoLetterIsoLanguageName == Locale.German.TwoLetterIsoLanguageName;
        var suffix = "_" + (german ? "de" : "en");
        if (!_conUrls.TryGetValue("terms" + suffix, out var termsUrl))
        {
            Debug.LogError("terms url not found for " + suffix);
            return;
        }
        if (!_conUrls.TryGetValue("privacy" + suffix, out var privacyUrl))
        {
            Debug.LogError("privacy url not found for " + suffix);
            return;
        }
        if (!_conUrls.TryGetValue("coc" + suffix, out var conductUrl))
        {
            Debug.LogError("conduct url not found for " + suffix);
            return;
        }
        _linkKeys.Clear();
        var text = Models.i18n?.Get(LinkTextKey,
            LinkTextTermsParam, LinkText(TermsAndConditions, termsUrl, "terms" + suffix),
            LinkTextPrivacyParam, LinkText(PrivacyPolicy, privacyUrl, "privacy" + suffix),
            LinkTextConductParam, LinkText(CodeOfConduct, conductUrl, "coc" + suffix)) ?? "#" + LinkTextKey;
        if (termsText != null) termsText.Text = text;
    }

    private string LinkText(string name, string url, string key)
    {
        var linked = name.LinkTo(url);
        // The label reports the address as written in the tag.
        var start = linked.IndexOf('"') + 1;
        _linkKeys[linked[start..linked.IndexOf('"', start)]] = key;
        return linked.Color(Colors.LightBlue).Underline();
    }

    private void OpenLink(string id)
    {
        if (_linkKeys.TryGetValue(id, out var key)) App.OpenExternalSite(key, null);
        else Debug.LogWarning("terms link without a known address tapped");
    }

    private static string Text(string key) => Models.i18n?.Get(key) ?? "#ERROR-Key(" + key + ")";
}
