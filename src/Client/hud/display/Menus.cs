/*
 * Shows the partner pop-up and its trust bar. PartnerMenu.Show stores the partner, activates the
 * node and passes the partner type to TrustSlider, which reads the trust from the town model.
 * While enabled, the slider also redraws on each Town.Changed.
 */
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

    /// <summary>
    /// Wired once; the handler reads _partner at the tap, so it opens the page of the partner shown
    /// last.
    /// </summary>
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
        // Falls back to the partner type when the constants, the entry or its name is missing.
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

    private string _type = "";
    private Action? _onTown;

    public float Value { get; private set; }

    protected override void Awake() => _onTown = Refresh;

    protected override void OnEnable() => Town.Changed += _onTown;

    /// <summary>
    /// Changes missed while hidden are caught up, because Show calls SetType, which refreshes.
    /// </summary>
    protected override void OnDisable() => Town.Changed -= _onTown;

    public void SetType(string partnerType)
    {
        _type = partnerType ?? "";
        Refresh();
    }

    public void Refresh()
    {
        // Before the first SetType there is no partner to look up, so the bar stays as built.
        if (_type.Length == 0) return;
        // A missing town or partner counts as zero trust.
        var trust = Models.town?.partners.GetValueOrDefault(_type)?.trust ?? 0;
        // Trust above the maximum still gives 1, a full bar.
        Value = Math.Clamp(trust / (float)Constants.Partner.MaxTrust, 0, 1);
        if (fill != null)
        {
            fill.AnchorMax = new System.Numerics.Vector2(Value, 1);
            fill.SizeDelta = System.Numerics.Vector2.Zero;
        }
        // Cut, not rounded: 55.55 % of trust reads 55 %.
        if (valueText != null) valueText.Text = tolvApp.economy.EconomyText.Get("trust.value", "num", PartnerView.TrustText(trust));
    }
}
