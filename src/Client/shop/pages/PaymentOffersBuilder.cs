/*
 * Builds the node tree of the popup in code: a shade over the whole screen, a centred panel, three
 * variants stacked in it and a close button. Build creates the parts first and then hands them to
 * the PaymentOffers component, which chooses the variant to show. Root and variants start
 * inactive, so the caller has to activate the root, and PaymentOffers.SetData activates one
 * variant.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>Builds the offer popup with its three themed variants.</summary>
public static class PaymentOffersBuilder
{
    public static PaymentOffers Build(Node parent)
    {
        var root = new Node("PaymentOffers", parent, active: false);
        root.AddComponent<RectTransform>().Stretch();
        PageKit.Fill(PageKit.Stretched(root, "Shade"), new Color(0, 0, 0, 190), raycast: true);
        var panel = PageKit.At(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 520));
        var close = PageKit.Button(panel.Node, "Close", new Vector2(1, 1), new Vector2(-36, -36), new Vector2(56, 56), "\u00D7", PageKit.CloseFill);
        // The order of the names must match the indices used below, or an offer gets another
        // theme's art and heading.
        var variants = new[] { "default", "xmas", "newYear" }.Select(t => Variant(panel.Node, t)).ToArray();
        // The variants are added after the close button, fill the panel and take raycasts; moving
        // the button last keeps it above them and clickable.
        close.Node.SetAsLastSibling();
        var popup = root.AddComponent<PaymentOffers>(p =>
        {
            p.closeButtons = [close];
            p.defaultStorewideOffer = variants[0];
            p.xmasHolidayOffer = variants[1];
            p.newYearHolidayOffer = variants[2];
        });
        root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(close));
        return popup;
    }

    private static PaymentStorewideOffer Variant(Node panel, string theme)
    {
        // The theme goes into the node name, the sprite and the heading's key: "xmas" gives
        // "Offer_xmas" and "payment.special.title.xmas".
        var offer = PageKit.Stretched(panel, "Offer_" + theme, active: false);
        PageKit.Fill(offer, Color.White, raycast: true).Sprite = ShopArt.Offer(theme);
        var node = offer.Node;
        PageKit.TextAt(node, "Heading", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(700, 60),
            "<b>" + PageKit.Localized("payment.special.title." + theme) + "</b>", 38, Color.White);
        return node.AddComponent<PaymentStorewideOffer>(v =>
        {
            v.percent = PageKit.TextAt(node, "Percent", new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(400, 120), "", 96, Colors.Yellow);
            v.text = PageKit.TextAt(node, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(700, 90), "", 26, Color.White);
            v.productButtons = [PageKit.Button(node, "ToCoinShop", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(320, 64),
                PageKit.Localized("payment.special.button"), Colors.MidGreen)];
        });
    }
}
