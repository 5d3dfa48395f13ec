using Engine.UI;
using tolvApp.app.scene;
using tolvApp.core;
using tolvApp.models;
using tolvApp.shop.pages;
using tolvApp.shop.payment;
using tolvApp.survival.hud;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>
/// The coin-pass offer a finished run may show: the pass tile and how many days it runs. Without a pass among
/// the products there is nothing to offer, and the popup leaves at once.
/// </summary>
public sealed class SurvivalInterstitialFeedback : FullscreenWindow
{
    public ShopItemCoins? coins;
    public Button? closeButton;
    public Label? durationText;
    /// <summary>The products offered; the game scene's payment controller when not set.</summary>
    public Func<IReadOnlyList<AVarkPaymentProductModel>>? products;

    private bool _listening;

    protected override void Awake() => closeButton?.OnClick.AddListener(OnBackClick);

    protected override void OnEnable()
    {
        Payment.Changed += Refresh;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (_listening) Payment.Changed -= Refresh;
        _listening = false;
    }

    private IReadOnlyList<AVarkPaymentProductModel> Products() =>
        products?.Invoke() ?? Controllers.payment?.GetProducts() ?? [];

    public void Refresh()
    {
        var pass = Products().FirstOrDefault(p => p != null && p.IsCollectionProduct());
        if (pass == null)
        {
            // Not from inside the page's own showing: the history moves on once that has finished.
            var item = HistoryItem;
            App.InvokeLater(() =>
            {
                if (IsActiveAndEnabled && (item == null || ReferenceEquals(HistoryItem, item))) ViewUtility.Back();
            });
            return;
        }
        coins?.SetData(pass, pass);
        if (durationText != null)
            durationText.Text = SurvivalText.Get("survival.passpopup.duration", "days",
                ((int)(pass.GetCollectionProduct()?.Duration.TotalDays ?? 0)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
