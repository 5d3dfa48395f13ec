/*
 * Shows one rank and switches between three looks. Init fills in the rank's number, emblem and
 * name and leaves the normal look; SetCurrent or SetLocked can then change it, in any order, since
 * each look sets every property that another one alters.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>One rank of the ladder: number, emblem and name.</summary>
public sealed class RankItem : Component
{
    public CanvasGroup? canvasGroup;
    public Label? rankNumber;
    public Label? rankName;
    public Image? rankIcon;
    public Image? bgImage;

    public int Rank { get; private set; }

    public void Init(int rank)
    {
        Rank = rank;
        if (rankNumber != null) rankNumber.Text = rank.ToString("N0", CultureInfo.CurrentCulture);
        // Without a model, or with a result that is not a Sprite, the icon's sprite becomes null.
        if (rankIcon != null) rankIcon.Sprite = Models.con?.GetRankSprite(rank) as Sprite;
        if (rankName != null) rankName.Text = Localization.RankName(rank);
        SetNormal();
    }

    public void SetNormal()
    {
        if (canvasGroup != null) canvasGroup.Alpha = 1;
        if (bgImage != null) bgImage.Color = Colors.MidGrey;
        if (rankNumber != null) rankNumber.Color = Colors.LightGrey;
        if (rankName != null) rankName.Color = Colors.White;
    }

    public void SetCurrent()
    {
        // Needed when the item was locked before, which leaves the alpha at 0.25.
        if (canvasGroup != null) canvasGroup.Alpha = 1;
        if (bgImage != null) bgImage.Color = Colors.Green;
        if (rankNumber != null) rankNumber.Color = Colors.White;
        if (rankName != null) rankName.Color = Colors.White;
    }

    public void SetLocked()
    {
        // Restores the normal colours first, so an item that was current does not stay green under
        // the dimming.
        SetNormal();
        if (canvasGroup != null) canvasGroup.Alpha = 0.25f;
    }
}
