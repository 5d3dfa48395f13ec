using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.town;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The partner pop-up: its name, its trust and the way into its page.</summary>
public sealed class PartnerMenu : Component
{
    public Label? textTitle;
    public Button? buttonEnter;
    public TrustSlider? trustSlider;
    private PartnerController? _partner;

    public PartnerController? Partner => _partner;

    protected override void Awake() =>
        buttonEnter?.OnClick.AddListener(() =>
        {
            if (_partner is { } p) HomePageOpener.Open<PartnerPage>(page => page.SetData(p.PartnerType));
        });

    public void Show(PartnerController partner)
    {
        ArgumentNullException.ThrowIfNull(partner);
        _partner = partner;
        Node.SetActive(true);
        trustSlider?.SetType(partner.PartnerType);
        var name = Models.con?.partners.GetValueOrDefault(partner.PartnerType)?.Name ?? partner.PartnerType;
        if (textTitle != null) textTitle.Text = name.NoParse();
    }

    public void Hide() => Node.SetActive(false);
}

/// <summary>A partner's current trust as a bar and a number.</summary>
public sealed class TrustSlider : Component
{
    public RectTransform? fill;
    public Label? valueText;

    public float Value { get; private set; }

    public void SetType(string partnerType)
    {
        var trust = Models.town?.partners.GetValueOrDefault(partnerType)?.trust ?? 0;
        Value = Math.Clamp(trust / (float)Constants.Partner.MaxTrust, 0, 1);
        if (fill != null)
        {
            fill.AnchorMax = new System.Numerics.Vector2(Value, 1);
            fill.SizeDelta = System.Numerics.Vector2.Zero;
        }
        if (valueText != null) valueText.Text = Value.ToString("P0", System.Globalization.CultureInfo.CurrentCulture);
    }
}

/// <summary>
/// The banner over a visited town until the owner's pages exist: the owner's logo and name, and a back
/// button that returns to the own town.
/// </summary>
public sealed class TownOwner : EmbeddedFullscreenWindow
{
    public Logo? logo;
    public Label? nameText, clubText;
    public Button? backButton;
    public BackButtonHandler? backHandler;

    public IUserProfileable? Owner { get; private set; }

    protected override void Awake() => backButton?.OnClick.AddListener(() => ViewUtility.Back());

    public void SetData(IUserProfileable owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Owner = owner;
        logo?.SetData(owner, false);
        if (nameText != null) nameText.Text = owner.name.NoParse();
        if (clubText != null) clubText.Text = (owner.group?.name ?? "").NoParse();
    }
}
