/*
 * Tells the player who bought from a decoration and what, with the buyer's profile picture and an
 * image of the ware.
 */
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.resources;
using static tolvApp.hud.FeedbackText;
using tolvApp.social.avatar;

namespace tolvApp.hud;

/// <summary>Another player bought wares from one of the player's decorations.</summary>
public sealed class SoldDecorationWareFeedback : AbstractFeedback<SoldDecorationWareEvent>
{
    public Label? titleText;
    public ProfileImage? profileImage;
    public Label? textText;
    public Image? wareImage;

    public override AbstractFeedback InitFromEvent(SoldDecorationWareEvent e)
    {
        // An event without a buyer throws before a label changes or the sound plays.
        var buyer = e.buyer ?? throw new ArgumentException("SoldDecorationWareEvent without buyer");
        Set(titleText, L("decorationWareFeedback.title", "name", Name(buyer.name)));
        profileImage?.SetData(buyer);
        Set(textText, L("decorationWareFeedback.text." + e.wareType));
        // The ware type is the key to both the text and the picture, so a new ware needs an entry
        // in each.
        if (wareImage != null) wareImage.Sprite = ResourceHolder.DecorationWareImagesNamed[e.wareType];
        Sound.FEEDBACK.Play();
        return this;
    }
}
