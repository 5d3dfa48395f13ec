/*
 * Shows one offer at a time by activating the variant that fits its theme and passing the offer on
 * to it. SetData picks the variant and listens to its product button, while the tick, followed
 * only while the popup is enabled, watches for the offer's end. Both ways out handled here first
 * take the popup's item out of the history, then go back or open the coin shop.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The full-screen popup of a timed coin offer in one of three themes; it leaves the history when the offer ends or is followed.</summary>
public sealed class PaymentOffers : FullscreenWindow
{
    public Button[] closeButtons = [];
    public PaymentStorewideOffer? defaultStorewideOffer;
    public PaymentStorewideOffer? xmasHolidayOffer;
    public PaymentStorewideOffer? newYearHolidayOffer;

    private Payment.Offer? _offer;
    private PaymentStorewideOffer? _shown;
    private readonly Action<DateTime> _onTick;
    private readonly Action _onProductButtonClicked;

    public PaymentOffers()
    {
        _onTick = OnTick;
        _onProductButtonClicked = OnProductButtonClicked;
    }

    public Payment.Offer? Offer => _offer;
    public PaymentStorewideOffer? ShownVariant => _shown;

    protected override void Awake()
    {
        foreach (var b in closeButtons) b.OnClick.AddListener(OnBackClick);
    }

    protected override void OnEnable() => App.Tick += _onTick;

    protected override void OnDisable() => App.Tick -= _onTick;

    public void SetData(Payment.Offer offer)
    {
        _offer = offer ?? throw new ArgumentNullException(nameof(offer));
        defaultStorewideOffer?.Node.SetActive(false);
        xmasHolidayOffer?.Node.SetActive(false);
        newYearHolidayOffer?.Node.SetActive(false);
        var variant = offer is Payment.HolidayOffer holiday ? holiday.HolidayType switch
        {
            Payment.HolidayOffer.Type.Xmas => xmasHolidayOffer,
            Payment.HolidayOffer.Type.NewYear => newYearHolidayOffer,
            _ => defaultStorewideOffer,
        } : defaultStorewideOffer;
        if (offer is Payment.HolidayOffer { HolidayType: Payment.HolidayOffer.Type.Undefined } unknown)
            PaymentOfferRule.LogUnknownTheme(unknown.display);
        // A theme whose variant was not assigned falls back to the default; without that one too,
        // nothing is shown.
        variant ??= defaultStorewideOffer;
        if (variant == null) return;
        variant.Node.SetActive(true);
        variant.SetData(offer);
        // Lets go of the variant shown before, then removes and adds the handler on the new one,
        // so that repeated SetData calls with the same variant still give one call per click.
        if (_shown != null) _shown.ProductButtonClicked -= _onProductButtonClicked;
        variant.ProductButtonClicked -= _onProductButtonClicked;
        variant.ProductButtonClicked += _onProductButtonClicked;
        _shown = variant;
    }

    public void OnTick(DateTime now)
    {
        // At exactly dtEnd the popup stays; the first tick after it closes the popup.
        if (_offer == null || now <= _offer.dtEnd) return;
        Leave();
        ViewUtility.Back();
    }

    public void OnProductButtonClicked()
    {
        Sound.BUTTON.Play();
        // Leaving comes before the coin shop opens, so that going back from the shop does not
        // return to this popup.
        Leave();
        ShopEntry.ShowCoinShop();
    }

    private void Leave()
    {
        if (HistoryItem is { } item) ViewUtility.RemoveHistoryStates(item);
    }
}
