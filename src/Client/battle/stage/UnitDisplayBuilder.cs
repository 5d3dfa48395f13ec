using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Color = Engine.Color;

namespace tolvApp.battle;

/// <summary>
/// The unit display template: a world-space canvas drawn in the camera pass, turned half round inside the
/// figure's display container (whose +z faces the camera), with the full and compact views and the damage numbers above.
/// </summary>
public static class UnitDisplayBuilder
{
    public static readonly Vector2 CanvasSize = new(240, 84);
    /// <summary>Canvas units per world unit: the display is 0.3 wide.</summary>
    public const float PixelsPerUnit = 800;

    public static Template<UnitUiController> Create() => new("UnitUi", Build);

    private static UnitUiController Build(Node root)
    {
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.DrawInCameraPass = true;
        canvas.WorldPixelsPerUnit = PixelsPerUnit;
        var rt = canvas.RectTransform;
        rt.SizeDelta = CanvasSize;
        rt.Pivot = new Vector2(0.5f, 0);

        var ui = root.AddComponent<UnitUiController>();
        BattleUiKit.Fill(root, "full", out var full);
        // Untextured parts first, then the icon, then the text: fewer texture switches, fewer batches.
        BattleUiKit.Image(full, "panel", new Vector2(0, 0), new Vector2(240, 60), new Color(16, 18, 24, 170));
        ui.sliderFull = BattleUiKit.Slider(full, "sliderFull", new Vector2(62, 8), new Vector2(170, 16), out ui.sliderFillFull);
        ui.typeIcon = BattleUiKit.Image(full, "typeIcon", new Vector2(6, 6), new Vector2(48, 48), Color.White);
        ui.count = BattleUiKit.Label(full, "count", new Vector2(62, 30), new Vector2(170, 28), 26, Color.White);
        BattleUiKit.Fill(root, "small", out var small);
        ui.sliderSmall = BattleUiKit.Slider(small, "sliderSmall", new Vector2(45, 4), new Vector2(150, 10), out ui.sliderFillSmall);
        small.SetActive(false);
        BattleUiKit.Rect(root, "damage", new Vector2(60, 64), new Vector2(130, 34), out var damage);
        ui.fullContainer = full;
        ui.smallContainer = small;
        ui.damageContainer = damage;
        ui.count.Node.SetActive(true);
        ui.damageTemplate = new Template<UnitUiDamage>("UnitUiDamage", BuildDamage);
        return ui;
    }

    private static UnitUiDamage BuildDamage(Node root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(130, 34);
        var d = root.AddComponent<UnitUiDamage>();
        d.group = root.AddComponent<CanvasGroup>();
        d.icon = BattleUiKit.Image(root, "icon", new Vector2(0, 2), new Vector2(30, 30), new Color(255, 210, 200));
        d.text = BattleUiKit.Label(root, "text", new Vector2(36, 0), new Vector2(94, 34), 32, new Color(255, 80, 70));
        d.animator = root.AddComponent<SimpleAnimator>();
        var group = d.group;
        // Rises and holds, then fades to nothing: finished numbers are recognised by their alpha of 0.
        d.animator.AddState(new AnimatorState(UnitUiDamage.DamageFadeOut, 1.2f, t =>
        {
            rt.AnchoredPosition = new Vector2(0, 40 * t);
            group.Alpha = t < 0.5f ? 1 : 1 - (t - 0.5f) / 0.5f;
        }));
        return d;
    }
}
