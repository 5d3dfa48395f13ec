using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.resources;

namespace tolvApp.social.profile;

/// <summary>The medal of one region of the campaign map: its picture and name, dimmed until it is reached.</summary>
public sealed class Medal : Component
{
    public const float LockedAlpha = 0.25f;

    public Image? image;
    public Label? title;
    public CanvasGroup? canvasGroup;

    public int MedalId { get; private set; }

    public void SetData(int medalId)
    {
        MedalId = medalId;
        if (title != null) title.Text = Localization.Text("map.region." + medalId);
        if (image == null) return;
        var pictures = ResourceHolder.IsPrepared ? ResourceHolder.MapImages.References : [];
        if (medalId >= 0 && medalId < pictures.Length)
        {
            image.Node.SetActive(true);
            image.SetAssetSprite(pictures[medalId]);
            return;
        }
        // The slot stays empty; the other medals still show.
        Debug.LogWarning("no map picture for medal " + medalId + " (" + pictures.Length + " known): its slot stays empty");
        image.Node.SetActive(false);
    }

    public void Unlocked(bool unlocked)
    {
        if (canvasGroup != null) canvasGroup.Alpha = unlocked ? 1 : LockedAlpha;
    }
}
