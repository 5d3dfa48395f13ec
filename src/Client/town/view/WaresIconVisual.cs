using System.Numerics;
using Engine.Core;
using Engine.Promises;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.hud;
using Time = Engine.Core.Time;

namespace tolvApp.town;

/// <summary>
/// The look of every collectable icon of the town: a plain or highlighted instance, turning in step with all
/// the others while rotating, a claim effect, a shrink after a tap, and the flight of the collected amounts.
/// </summary>
public sealed class WaresIconVisual : Component
{
    public const float RotationSpeed = 50f;

    public Func<Node, Node>? waresAvailableTemplate;
    public Func<Node, Node>? waresAvailableWithHighlightTemplate;
    public Func<Node, Node>? claimParticlesTemplate;
    /// <summary>Scale over normalised time 0..1 of the shrink after a tap.</summary>
    public Func<float, float> disappearCurve = t => 1 - t;
    public float disappearDuration = 0.3f;
    /// <summary>The current look's instance; the scene provides the first, plain one.</summary>
    public Node? waresAvailable;

    private bool _useHighlight, _isRotating;

    public bool UseHighlight => _useHighlight;
    public bool IsRotating => _isRotating;

    public void SetIsRotating(bool rotating)
    {
        _isRotating = rotating;
        if (!rotating && waresAvailable != null) waresAvailable.LocalRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        if (!_isRotating || waresAvailable == null) return;
        var degrees = (float)(Time.TimeSinceStart * RotationSpeed % 360.0);
        waresAvailable.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    }

    public void SetUseHighlight(bool highlight)
    {
        if (highlight == _useHighlight) return;
        _useHighlight = highlight;
        var template = highlight ? waresAvailableWithHighlightTemplate : waresAvailableTemplate;
        if (template == null) return;
        var rotation = waresAvailable?.LocalRotation ?? Quaternion.Identity;
        Node.Destroy(waresAvailable);
        waresAvailable = template(Node);
        waresAvailable.LocalRotation = rotation;
    }

    public void PlayClaimEffect()
    {
        if (claimParticlesTemplate == null) return;
        var fx = claimParticlesTemplate(Node);
        var at = fx.Position;
        fx.SetParent(Node.Parent);
        fx.Position = at;
        fx.AddComponent<DestroyAfter>(d => d.seconds = 1.5f);
    }

    /// <summary>Shrinks the icon along its curve; resolves on the first frame the duration has passed.</summary>
    public IPromise Disappear() => Clock.PromiseTimer.WaitUntil(t =>
    {
        var done = t.ElapsedTime >= disappearDuration;
        if (IsAlive)
        {
            var s = disappearCurve(disappearDuration <= 0 ? 1 : Math.Clamp(t.ElapsedTime / disappearDuration, 0, 1));
            Node.LocalScale = new Vector3(s);
        }
        return done;
    });

    public void ResetScale()
    {
        if (IsAlive) Node.LocalScale = Vector3.One;
    }

    /// <summary>
    /// The steps every collection shares once it may start: the claim effect, the shrink, the request, the flight
    /// from the tap, then <paramref name="done"/> and full size again whether the request succeeded or failed.
    /// </summary>
    public IPromise Collect(Vector2 pressPosition, Func<IPromise<TransferWaresAni.Transfer[]>> send, Action done)
    {
        PlayClaimEffect();
        var end = Disappear().Then(send).Then(t => PlayTransferWaresAni(pressPosition, t)).Finally(() =>
        {
            done();
            ResetScale();
        });
        // A refused request was reported by the request machinery.
        end.Catch(_ => { });
        return end;
    }

    /// <summary>The flights of one collection: the player's share, and the club's when there is one.</summary>
    public static TransferWaresAni.Transfer[] Shares(string ware, int player, int club) => club == 0
        ? [new(TransferWaresAni.StorageType.PlayerStorage, ware, player)]
        : [new(TransferWaresAni.StorageType.PlayerStorage, ware, player), new(TransferWaresAni.StorageType.GroupStorage, ware, club)];

    /// <summary>Opens the storage-full dialog when the store of <paramref name="ware"/> is full.</summary>
    public static bool RefuseWhenFull(tolvApp.models.Town town, string ware)
    {
        if (!town.IsStorageFull(ware)) return false;
        tolvApp.models.Town.ShowStorageFull(ware);
        return true;
    }

    public void PlayTransferWaresAni(Vector2 screenPosition, TransferWaresAni.StorageType storage, string wareType, int amount) =>
        PlayTransferWaresAni(screenPosition, [new TransferWaresAni.Transfer(storage, wareType, amount)]);

    public void PlayTransferWaresAni(Vector2 screenPosition, IReadOnlyList<TransferWaresAni.Transfer> transfers)
    {
        Sound.TRANSFER_WARES.Play();
        TransferWaresAni.Animate(transfers, screenPosition);
    }
}

/// <summary>Removes its object after a while (the claim effect).</summary>
public sealed class DestroyAfter : Component
{
    public float seconds = 1.5f;
    private float _age;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        // The burst grows as it fades out of sight.
        Node.LocalScale = new Vector3(1 + _age * 2);
        if (_age >= seconds) Node.Destroy(Node);
    }
}

/// <summary>The for-sale sign bobs along its local z axis.</summary>
public sealed class ForSaleIcon : Component
{
    protected override void Update() =>
        Node.LocalPosition = new Vector3(0, 0, 0.05f * MathF.Sin(4.3f * (float)Time.TimeSinceStart));
}

/// <summary>The visit sign: its mesh turns about its vertical axis.</summary>
public sealed class VisitIcon : Component
{
    public Node? rotator;

    protected override void Update()
    {
        if (rotator == null) return;
        rotator.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 50f * Time.DeltaTime * MathF.PI / 180f);
    }
}
