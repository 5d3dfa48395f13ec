/*
 * Shows the bonus and a countdown for the offer it is given, and passes clicks on its buttons to
 * its owner through ProductButtonClicked. SetData prepares what stays the same for an offer;
 * OnTick adds the time left and rewrites the text only when the shown time changes.
 */
using System.Globalization;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>One themed variant of the offer popup: the bonus percent, the time left and buttons that lead to the coin shop.</summary>
public sealed class PaymentStorewideOffer : Component
{
    public static readonly Color HighlightColor = Colors.Yellow;

    public event Action? ProductButtonClicked;

    public Button[] productButtons = [];
    public Label? percent;
    public Label? text;

    private Payment.Offer? _offer;
    private readonly Action<DateTime> _onTick;
    private ShownValue _shown;
    private string _bonusLine = "";

    public PaymentStorewideOffer() => _onTick = OnTick;

    protected override void Awake()
    {
        // The event is read at click time, so handlers added after Awake are called too.
        foreach (var b in productButtons) b.OnClick.AddListener(() => ProductButtonClicked?.Invoke());
    }

    protected override void OnEnable() => App.Tick += _onTick;

    protected override void OnDisable() => App.Tick -= _onTick;

    public void SetData(Payment.Offer offer)
    {
        _offer = offer ?? throw new ArgumentNullException(nameof(offer));
        // A maxBonus of 50 gives "50%", used both for the large label and in the bonus line.
        var max = offer.maxBonus.ToString(CultureInfo.InvariantCulture) + "%";
        if (percent != null) percent.Text = max;
        _bonusLine = Localization.Text("payment.special.text.bonus", "bonus", Localization.Text("payment.special.bonus", "percent", max).Color(HighlightColor));
        // Without the reset, a new offer with the same time key as the last would keep the old
        // bonus line on screen.
        _shown.Reset();
        OnTick(App.ServerNow);
    }

    public void OnTick(DateTime serverNow)
    {
        if (_offer == null || text == null) return;
        var left = _offer.dtEnd - serverNow;
        if (!_shown.Change(Utilities.FormatTimeKey(left))) return;
        var remaining = Localization.Text("payment.special.text.remaining", "remaining", Utilities.FormatTime(left)).Color(HighlightColor);
        text.Text = remaining + "\n" + _bonusLine;
    }
}
