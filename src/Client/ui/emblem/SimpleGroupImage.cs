/*
 * Turns an emblem value into child images in two stages: part definitions load first, then the
 * sprites they name. SetData swaps the load handles and starts a DrawingPass, which waits for the
 * parts, gathers their materials, fills a reusable list of images and adds particle effects. Each
 * arriving sprite goes through OnSprite, and MaybeReady raises the ready event when the count is
 * complete. Disabling drops handles and effects but keeps the value, so enabling loads it again.
 */
using System.Collections;
using System.Numerics;
using AssetUtility;
using AssetUtility.Handler;
using Engine;
using Engine.Assets;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;

namespace tolvApp.ui;

/// <summary>
/// A club emblem drawn live: one image per sprite of each layer's part, stacked in layer order, with the
/// materials the parts bring and their particle effects. Raises <see cref="AllImagesReady"/> once every layer
/// sprite is on screen (a sprite that fails to load counts, with the empty picture, so waiting drawers go on).
/// </summary>
public sealed class SimpleGroupImage : Graphic
{
    public static readonly Type[] ImageInstanceTypes = [typeof(RectTransform), typeof(Image)];

    public event Action? AllImagesReady;

    private readonly List<AssetHandle<GroupImageItemDef>> _partHandles = new();
    private readonly List<AssetReferenceHandler<Sprite>> _spriteHandlers = new();
    private readonly List<Image> _spawnedImages = new();
    private readonly List<UIParticleEmitter> _spawnedParticles = new();
    private readonly List<Material> _spawnedMaterials = new();
    private GroupImageData _currentData;
    // Whether a value was ever given: a logo id of 0 is a real part, only the unset value is not redrawn.
    private bool _hasData;
    private int _passSerial;

    public GroupImageData CurrentData => _currentData;
    public IReadOnlyList<Image> SpawnedImages => _spawnedImages;
    public int PartHandleCount => _partHandles.Count;
    public int PassCount { get; private set; }

    public SimpleGroupImage() => Color = Engine.Color.Clear;

    public void SetData(GroupImageData groupImageData) => SetData(groupImageData, false);

    public void SetData(GroupImageData groupImageData, bool forceRefresh)
    {
        if (!forceRefresh && _hasData && groupImageData == _currentData) return;
        ClearHandles();
        _currentData = groupImageData;
        _hasData = true;
        // An inactive emblem only remembers the value; OnEnable loads it later.
        if (!IsActiveAndEnabled) return;
        var collections = ResourceHolder.GroupImageItemDefCollections;
        foreach (var (layer, id) in groupImageData.Render())
        {
            if (!collections.TryGetValue(layer, out var parts))
            {
                WarnUnknownPart(layer, id);
                continue;
            }
            // With id 7 absent from a known layer, part 0 is loaded in its place; a layer without
            // a collection is skipped above and adds nothing.
            var part = id;
            if (!parts.Contains(part))
            {
                // Part 0 of a layer is its plain one, and it brings what the other layers need of it (the field's material).
                part = 0;
                WarnUnknownPart(layer, id);
            }
            _partHandles.Add(AssetFrameSync.LoadAsset<GroupImageItemDef>(parts.GetReference(part)));
        }
        // The serial retires older passes: if a second value arrives while pass 1 waits for its
        // parts, pass 1 wakes to find 2 here and stops.
        StartRoutine(DrawingPass(++_passSerial));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Forced, because the stored value equals itself and would otherwise be taken as already
        // drawn.
        if (_hasData) SetData(_currentData, true);
    }

    // Said when the value is set, not per frame: an unchanged value is not loaded again.
    private static void WarnUnknownPart(Group.ImageLayer layer, int id) =>
        Debug.LogWarning("club emblem names " + layer + " part " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", which this client lacks: its plain part is drawn");

    protected override void OnDisable()
    {
        base.OnDisable();
        CleanUpVisuals();
        ClearHandles();
    }

    protected override void OnDestroy()
    {
        CleanUpVisuals();
        ClearHandles();
        base.OnDestroy();
    }

    /// <summary>Passes a tint on to every layer image instead of tinting the emblem's own rectangle.</summary>
    public override void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        foreach (var image in _spawnedImages) image.CrossFadeColor(target, duration, ignoreTimeScale, useAlpha, useRgb);
    }

    private void ClearHandles()
    {
        foreach (var h in _partHandles) AssetFrameSync.Release(h);
        _partHandles.Clear();
        foreach (var s in _spriteHandlers) s.Dispose();
        _spriteHandlers.Clear();
    }

    private void CleanUpVisuals()
    {
        _spawnedMaterials.Clear();
        foreach (var p in _spawnedParticles)
        {
            if (!p.IsAlive) continue;
            p.Node.SetActive(false);
            Node.Destroy(p.Node);
        }
        _spawnedParticles.Clear();
    }

    private sealed class Pass
    {
        public readonly Dictionary<LogoLayerTypeRef, Material> materials = new(ReferenceEqualityComparer.Instance);
        public int imageCount, imageReadyCount;
        public bool allImagesInitialized;
    }

    private IEnumerator DrawingPass(int serial)
    {
        CleanUpVisuals();
        var data = _currentData;
        // A copy, since SetData or OnDisable can empty the list while this pass waits.
        var handles = _partHandles.ToArray();
        while (!AllDone(handles)) yield return null;
        if (!IsAlive || !IsActiveAndEnabled || serial != _passSerial || data != _currentData)
        {
            if ((!IsAlive || !IsActiveAndEnabled) && _partHandles.Count > 0)
                Debug.LogError((IsAlive ? this.GetPath() : "???") + " is disabled or destroyed, but still has handles. Might be a memory leak.");
            yield break;
        }
        PassCount++;
        var defs = new GroupImageItemDef[handles.Length];
        // A part that failed to load becomes an empty definition, so the other layers are still
        // drawn.
        for (var i = 0; i < handles.Length; i++)
            defs[i] = handles[i].Status == AssetStatus.Succeeded ? handles[i].Result : new GroupImageItemDef();
        var pass = new Pass();
        // Materials of all parts are gathered before any sprite is requested, because a sprite may
        // use a type that another layer's part brings.
        foreach (var def in defs)
            foreach (var m in def.materials)
                if (!pass.materials.TryAdd(m.materialTypeRef, m.material))
                    throw new InvalidOperationException("material type " + m.materialTypeRef + " given twice in emblem " + data);
        var particlesPlaced = 0;
        foreach (var def in defs)
        {
            foreach (var spriteDef in def.sprites)
            {
                // Images from earlier passes are reused by position, and new ones are made only
                // past the end. With 5 images on hand and 3 sprites, the first 3 are refilled and
                // the last 2 switched off after the loop.
                var image = pass.imageCount < _spawnedImages.Count ? _spawnedImages[pass.imageCount] : CreateLayerImage();
                pass.imageCount++;
                var sd = spriteDef;
                var handler = new AssetReferenceHandler<Sprite>(s => OnSprite(pass, image, sd, s), () => OnSprite(pass, image, sd, ResourceHolder.EmptySprite));
                _spriteHandlers.Add(handler);
                image.Node.SetActive(true);
                handler.SetAssetReference(sd.sprite);
            }
            for (var p = def.particles.Length - 1; p >= 0; p--)
            {
                var effect = def.particles[p].Instantiate(Node);
                // The index counts images and effects placed so far, which puts the effect after
                // its own part's images and before the next part's. For a first part with 2
                // sprites and 2 effects, particles[1] goes to index 2 and particles[0] to 3.
                effect.Node.SetSiblingIndex(particlesPlaced + pass.imageCount);
                particlesPlaced++;
                _spawnedParticles.Add(effect);
            }
        }
        for (var i = pass.imageCount; i < _spawnedImages.Count; i++) _spawnedImages[i].Node.SetActive(false);
        // If sprites arrive while the loop still runs, the first of three would give 1 == 1 and
        // signal too early without this flag. The call below covers sprites that all came in
        // before this point, and an emblem with no sprites.
        pass.allImagesInitialized = true;
        MaybeReady(pass);
    }

    private static bool AllDone(AssetHandle<GroupImageItemDef>[] handles)
    {
        foreach (var h in handles)
            if (!h.IsDone) return false;
        return true;
    }

    private void OnSprite(Pass pass, Image image, GroupImageItemDef.SpriteDef def, Sprite sprite)
    {
        image.Sprite = sprite;
        if (def.material != null)
        {
            var source = pass.materials.TryGetValue(def.material, out var m)
                ? m
                : throw new KeyNotFoundException("no part of the emblem supplies material type " + def.material);
            // Custom maps go on a copy, because other images of the emblem may use the same source
            // material and would change with it.
            if (def.customMaps.Length > 0)
            {
                var copy = new Material(source);
                _spawnedMaterials.Add(copy);
                foreach (var map in def.customMaps)
                {
                    copy.SetTexture(map.propertyName, map.texture);
                    SetTextureScalingFromSprite(copy, sprite, map.propertyName);
                }
                image.Material = copy;
            }
            else image.Material = source;
        }
        else image.Material = null;
        pass.imageReadyCount++;
        MaybeReady(pass);
    }

    private void MaybeReady(Pass pass)
    {
        if (!pass.allImagesInitialized || pass.imageReadyCount != pass.imageCount) return;
        // Reset before the event, so another signal from this pass needs a full new round of
        // sprites.
        pass.imageReadyCount = 0;
        AllImagesReady?.Invoke();
    }

    private Image CreateLayerImage()
    {
        // Stretched over the whole emblem so that the layers share one rectangle; the image joins
        // the list for reuse by later passes.
        var node = new Node("", Node);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var image = node.AddComponent<Image>(i => i.RaycastTarget = false);
        _spawnedImages.Add(image);
        return image;
    }

    /// <summary>Scales and offsets a texture property so a whole texture maps onto the sprite's own area of its atlas.</summary>
    public static void SetTextureScalingFromSprite(Material mat, Sprite sprite, string name)
    {
        // A 1024 x 512 atlas with a 256 x 128 sprite at (512, 128) and no trim offset gives scale
        // (4, 4) and offset (-2, -1). The sprite's left edge, u = 0.5, then maps to 0.5 * 4 - 2 =
        // 0, and its right edge, u = 0.75, to 1. Subtracting TextureRectOffset moves the origin
        // from the packed area back to the corner of the full sprite rectangle.
        var w = (float)sprite.Texture.Width;
        var h = (float)sprite.Texture.Height;
        var r = sprite.Rect;
        var t = sprite.TextureRect;
        var o = sprite.TextureRectOffset;
        var scale = new Vector2(w / r.Width, h / r.Height);
        var offset = new Vector2(scale.X * -(t.X - o.X) / w, scale.Y * -(t.Y - o.Y) / h);
        mat.SetTextureScale(name, scale);
        mat.SetTextureOffset(name, offset);
    }
}
