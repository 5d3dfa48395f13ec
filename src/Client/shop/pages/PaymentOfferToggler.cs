using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;

namespace tolvApp.shop.pages;

/// <summary>The small offer button with its countdown that a screen carries while an offer runs.</summary>
public sealed class PaymentOfferToggler : Component
{
    public Button? offerButton;
    public Label? offerCountdown;

    private readonly Action _onPaymentChanged;
    private readonly Action<DateTime> _onTick;
    private ShownValue _shown;

    public PaymentOfferToggler()
    {
        _onPaymentChanged = OnPaymentChanged;
        _onTick = OnTick;
    }

    protected override void Awake() => offerButton?.OnClick.AddListener(OnOfferButtonClick);

    protected override void OnEnable()
    {
        offerButton?.Node.SetActive(false);
        Payment.Changed += _onPaymentChanged;
        App.Tick += _onTick;
    }

    protected override void OnDisable()
    {
        Payment.Changed -= _onPaymentChanged;
        App.Tick -= _onTick;
    }

    public void OnPaymentChanged()
    {
        var offer = Models.payment?.advOffer;
        _shown.Reset();
        if (offer != null) OnTick(App.ServerNow);
        offerButton?.Node.SetActive(offer != null);
    }

    public void OnTick(DateTime serverNow)
    {
        if (Models.payment?.advOffer is not { } offer || offerCountdown == null) return;
        var left = offer.dtEnd - serverNow;
        // The text shows days and hours for most of an offer: a tick that gives the same text makes none.
        if (!_shown.Change(Utilities.FormatTimeKey(left))) return;
        offerCountdown.Text = Utilities.FormatTime(left);
    }

    public void OnOfferButtonClick()
    {
        Sound.BUTTON.Play();
        ShopEntry.ShowCoinShop();
    }
}
