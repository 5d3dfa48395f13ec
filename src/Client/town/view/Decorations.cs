/*
 * Drives the decoration places of a town: what stands for the shown owner, the icons above
 * visitable decorations and the flag's texture. Init subscribes a controller to constants changes;
 * later the town passes an owner to MaybeShow or HandleUser, and then adjusts the icons from the
 * owner and constants record remembered so far. A tap on a visitable decoration leaves through
 * Clicked, while a tap on its wares icon starts a claim that wraps the transfer action in a
 * collect animation. With the decorations feature off, nothing is shown as built or claimed.
 */
using System.Numerics;
using AssetUtility.Handler;
using Engine.Backends;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.town;

/// <summary>A decoration place of the town: shown when the shown town's owner has switched it on.</summary>
public class DecorationController : Component
{
    /// <summary>
    /// Looked up in the owner's townDecorations; the visitable subclass also uses it as the key of
    /// its constants record.
    /// </summary>
    public int decorationID;
    public Node? built;
    public Node? optionalRuin;
    public bool showRuinIfFeatureDisabled;
    private Action? _onConstants;

    /// <summary>
    /// Comparing with true turns the nullable result into a plain bool, so missing constants count
    /// as the feature being off.
    /// </summary>
    protected static bool FeatureOn => Models.con?.game.HasFeature(GameFeature.decorations) == true;

    public void Init()
    {
        // OnConstantsChanged is virtual, so this delegate reaches the subclass's override. A null
        // field in OnDestroy means that Init never ran and there is nothing to remove.
        _onConstants ??= OnConstantsChanged;
        Constants.Changed += _onConstants;
    }

    protected override void OnDestroy()
    {
        if (_onConstants != null) Constants.Changed -= _onConstants;
    }

    public virtual void OnConstantsChanged()
    {
        // With the feature on, the nodes stay as the last MaybeShow left them, because a constants
        // change brings no owner to decide by.
        if (FeatureOn) return;
        built?.SetActive(false);
        optionalRuin?.SetActive(showRuinIfFeatureDisabled);
    }

    /// <summary>
    /// Returns whether the owner has this decoration, which the town uses to decide whether its
    /// icon needs adjusting. With the feature off it touches no node, so the ruin state set by
    /// OnConstantsChanged stays.
    /// </summary>
    public virtual bool MaybeShow(IUserProfileable owner)
    {
        if (!FeatureOn) return false;
        // For decorationID 4, an owner with [2, 4] gives index 1 and the decoration shows; [2]
        // gives -1 and the ruin shows. A null list counts as empty.
        var shown = Array.IndexOf(owner.townDecorations ?? [], decorationID) >= 0;
        built?.SetActive(shown);
        optionalRuin?.SetActive(!shown);
        return shown;
    }
}

/// <summary>A decoration that earns money for its owner and sells its wares to visitors.</summary>
public sealed class VisitableDecorationController : DecorationController, IPointerClickHandler
{
    public event Action<IUserProfileable, Constants.TownDecoration>? Clicked;

    public DecorationWaresIcon? waresIcon;
    public Node? visitIcon;
    /// <summary>
    /// Filled by OnConstantsChanged. While it is null, GetPosition returns -1, taps are ignored and
    /// the visit icon stays hidden.
    /// </summary>
    private Constants.TownDecoration? _townDecoration;
    private IUserProfileable? _user;

    public Constants.TownDecoration? TownDecoration => _townDecoration;

    public int GetPosition() => _townDecoration?.position ?? -1;

    private string DecorationName => _townDecoration?.GetName() ?? decorationID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void OnConstantsChanged()
    {
        base.OnConstantsChanged();
        if (!FeatureOn)
        {
            waresIcon?.Node.SetActive(false);
            visitIcon?.SetActive(false);
            return;
        }
        _townDecoration = Models.con?.townDecorations.GetValueOrDefault(decorationID);
    }

    public override bool MaybeShow(IUserProfileable owner)
    {
        // Remembered before the feature check, so AdjustVisitIcon and Clicked use the latest owner
        // even if the decoration is not shown.
        _user = owner;
        return base.MaybeShow(owner);
    }

    public void AdjustWaresIcon(int amount)
    {
        if (waresIcon == null)
        {
            Debug.LogError("AdjustWaresIcon() for " + DecorationName + " - waresIcon not set");
            return;
        }
        visitIcon?.SetActive(false);
        if (amount > 0 && waresIcon.visual != null)
        {
            // The icon turns while the decoration can still earn more and stands still once the
            // amount reaches the cap.
            waresIcon.visual.SetIsRotating(amount < Wares.DECORATION_MAX_WARES);
            var town = Models.town;
            // Highlights when the town's money has reached its maximum. If the town, its wares or
            // its maximum is missing, a pattern fails and the highlight is off.
            waresIcon.visual.SetUseHighlight(town?.wares is { } w && town.maxWares is { } m && w.money >= m.money);
        }
        waresIcon.Node.SetActive(amount > 0);
    }

    public void AdjustVisitIcon(bool interactable)
    {
        if (visitIcon == null) throw new InvalidOperationException("AdjustVisitIcon() for " + DecorationName + " - visitIcon not set");
        waresIcon?.Node.SetActive(false);
        var visits = _user?.townVisits;
        // Open while at least one ware of the decoration has no entry in the owner's townVisits:
        // with wares A and B and a visit for A, B keeps it open. Null visits count as none, and a
        // missing record counts as closed.
        var open = _townDecoration?.wares.Keys.Any(w => visits == null || !visits.ContainsKey(w)) == true;
        visitIcon.SetActive(interactable && open);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging || _user == null || _townDecoration == null) return;
        Clicked?.Invoke(_user, _townDecoration);
    }
}

/// <summary>The icon of the money a decoration has earned; a tap collects it.</summary>
public sealed class DecorationWaresIcon : Component, IPointerClickHandler
{
    public VisitableDecorationController? decorationController;
    public WaresIconVisual? visual;
    /// <summary>
    /// True from the start of a claim until Collect runs its last callback, so a second tap
    /// meanwhile starts nothing.
    /// </summary>
    private bool _isClaiming;

    public bool IsClaiming => _isClaiming;
    public Engine.Promises.IPromise? LastClaim { get; private set; }

    public void AdjustRotation(int amount) => visual?.SetIsRotating(amount < Wares.DECORATION_MAX_WARES);
    public void AdjustColor(int amount, int max) => visual?.SetUseHighlight(amount >= max);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging) return;
        Claim(eventData.PressPosition);
    }

    public void Claim(Vector2 pressPosition)
    {
        if (Models.con?.game.HasFeature(GameFeature.decorations) != true || visual == null || decorationController == null) return;
        // The full-store check comes before the claiming flag, so it also runs for a tap made
        // during a claim.
        if (Models.town is not { } town || WaresIconVisual.RefuseWhenFull(town, Ware.Money) || _isClaiming) return;
        _isClaiming = true;
        var position = decorationController.GetPosition();
        LastClaim = visual.Collect(pressPosition, () =>
        {
            // The action's own result is ignored; the sum is the difference in the town's money.
            // If 200 becomes 350 while the action runs, Shares receives 150.
            var before = Models.town?.wares?.money ?? 0;
            var answered = new Engine.Promises.Promise<TransferWaresAni.Transfer[]>();
            new TransferDecorationWares(position).Run(
                _ => answered.Resolve(WaresIconVisual.Shares(Ware.Money, (Models.town?.wares?.money ?? 0) - before, 0)), answered.Reject);
            return answered;
        }, () => _isClaiming = false);
    }
}

/// <summary>A flag texture painted in code and registered with the asset system under its key.</summary>
public sealed class FlagTexture(TextureHandle handle)
{
    public TextureHandle Handle { get; } = handle;
}

/// <summary>The flag: shows the texture of whichever decoration of its place the owner has.</summary>
public sealed class FlagDecorationController : Component
{
    /// <summary>
    /// Stands for no flag and is also the starting value, so a first owner without a flag hides the
    /// node and loads nothing.
    /// </summary>
    public const int NoCurrentFlagId = -1;

    public sealed class FlagReference
    {
        public int id;
        public string textureRef = "";
    }

    public Node? built;
    public int flagDecoPosition;
    public MeshRenderer? meshRenderer;
    public int materialIndex;
    public string texturePropertyName = Engine.UI.Material.MainTexture;
    public FlagReference[] flagRefs = [];

    private FlagReference? _currentFlagRef;
    private int _currentFlagId = NoCurrentFlagId;
    private AssetReferenceHandler<FlagTexture>? _handler;
    private Action? _onConstants;

    public int CurrentFlagId => _currentFlagId;
    public int LoadCount { get; private set; }

    public void Init()
    {
        _onConstants ??= OnConstantsChanged;
        Constants.Changed += _onConstants;
    }

    private void OnConstantsChanged()
    {
        if (Models.con?.game.HasFeature(GameFeature.decorations) != true) built?.SetActive(false);
    }

    public void HandleUser(IUserProfileable owner)
    {
        _handler ??= new AssetReferenceHandler<FlagTexture>(Apply);
        var id = NoCurrentFlagId;
        var con = Models.con;
        if (con?.game.HasFeature(GameFeature.decorations) == true)
        {
            var owned = owner.townDecorations ?? [];
            // The first owned decoration found at this position wins; any further match is not
            // looked at.
            foreach (var d in con.townDecorations.Values)
                if (d.position == flagDecoPosition && Array.IndexOf(owned, d.id) >= 0)
                {
                    id = d.id;
                    break;
                }
        }
        built?.SetActive(id != NoCurrentFlagId);
        // The visibility above is set on each call, but the texture is requested again only when
        // the id changes. The id is stored even if no reference exists, so the warning is not
        // repeated for the same flag.
        if (id == _currentFlagId) return;
        _currentFlagId = id;
        _currentFlagRef = flagRefs.FirstOrDefault(f => f.id == id);
        if (_currentFlagRef != null)
        {
            LoadCount++;
            _handler.SetAssetReference(_currentFlagRef.textureRef);
        }
        else if (id != NoCurrentFlagId) Debug.LogWarning("No flag texture reference found for decoration " + id);
    }

    private void Apply(FlagTexture? texture)
    {
        // After a failed load the material keeps the texture it had.
        if (texture == null)
        {
            Debug.LogWarning("Flag texture for decoration " + _currentFlagId + " could not be loaded");
            return;
        }
        var material = meshRenderer?.SharedMaterial;
        if (material != null)
        {
            if (texturePropertyName == Engine.UI.Material.MainTexture) material.MainTextureHandle = texture.Handle;
            else material.SetTexture(texturePropertyName, texture.Handle);
        }
        built?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (_onConstants != null) Constants.Changed -= _onConstants;
        _handler?.Dispose();
    }
}
