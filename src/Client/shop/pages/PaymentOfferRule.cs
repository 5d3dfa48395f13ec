using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>
/// When the offer popup is shown: once per offer, while the payment model advertises one. The feedback queue asks
/// <see cref="NextPopup"/> for the item to show.
/// </summary>
public sealed class PaymentOfferRule
{
    // Logged once per run.
    private sealed class RunState { public readonly HashSet<string> UnknownThemes = new(StringComparer.Ordinal); }
    private static RunState S => RunStates.Of<RunState>();
    private int? _lastShownOfferID;

    public int? LastShownOfferID => _lastShownOfferID;

    /// <summary>The popup's history item for the advertised offer; none when there is none or it was shown already.</summary>
    public FullscreenItem<PaymentOffers>? NextPopup()
    {
        var offer = Models.payment?.advOffer;
        if (offer == null || offer.offerID == _lastShownOfferID) return null;
        _lastShownOfferID = offer.offerID;
        return new FullscreenItem<PaymentOffers>(p => p.SetData(offer));
    }

    internal static void LogUnknownTheme(string? display)
    {
        var key = display ?? "";
        bool first;
        var unknown = S.UnknownThemes;
        lock (unknown) first = unknown.Add(key);
        if (first) Debug.LogWarning("offer theme " + ServerText.ForLog(key) + " is not known: the default offer is shown");
    }
}
