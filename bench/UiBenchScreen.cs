/*
 * Builds a fixed UI load for benchmarking. Build loads the default font from the folder
 * FontDirectory finds, makes one small texture, then fills a window-wide grid with Count cells
 * whose kind cycles by index. All images share one sprite over that texture, whose handle goes
 * back to the caller.
 */
using System.Numerics;
using Engine;
using Engine.Backends;
using Engine.Core;
using Engine.Text;
using Engine.UI;

namespace Bench;

/// <summary>
/// The benchmark screen: 2,000 visible widgets in a 50 x 40 grid filling the window, a third each images,
/// labels and buttons (an image with a label).
/// </summary>
internal static class UiBenchScreen
{
    public const int Columns = 50, Rows = 40, Count = Columns * Rows;
    public const float FontSize = 10;

    public static string FontDirectory
    {
        get
        {
            // Climbs from the program's folder to the drive root, so a build output nested inside
            // the source tree still finds the assets above it.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "assets", "fonts");
                if (File.Exists(Path.Combine(p, "DejaVuSans.ttf"))) return p;
            }
            return Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        }
    }

    public static TextureHandle Build(Runtime runtime)
    {
        var g = runtime.Backend.Graphics;
        var w = runtime.Backend.Window;
        FontSet.Default = FontSet.LoadFamily(g, FontDirectory, "DejaVuSans");
        var px = new Color[16 * 16];
        // The byte casts wrap, which makes the pattern: at i = 37, 259 becomes 3.
        for (var i = 0; i < px.Length; i++) px[i] = new Color((byte)(i * 7), (byte)(i * 3), 200);
        var tex = g.CreateTexture(16, 16, px);
        var sprite = new Sprite(tex);

        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var grid = new Node("Grid", canvas.Node).AddComponent<RectTransform>();
        grid.Stretch();
        grid.Node.AddComponent<GridLayoutGroup>(l =>
        {
            // Subtracting 1 leaves room for the spacing: a 1280-wide window gives 25.6 - 1 = 24.6,
            // so 50 columns and their gaps fit. The size is read from the window here, not per
            // frame.
            l.CellSize = new Vector2(w.Width / (float)Columns - 1, w.Height / (float)Rows - 1);
            l.Spacing = new Vector2(1, 1);
            l.Constraint = GridConstraint.FixedColumnCount;
            l.ConstraintCount = Columns;
        });
        for (var i = 0; i < Count; i++)
        {
            var cell = new Node("W" + i, grid.Node);
            cell.AddComponent<RectTransform>();
            // Gives 667 images, 667 labels and 666 buttons.
            switch (i % 3)
            {
                case 0:
                    cell.AddComponent<Image>(im => im.Sprite = sprite);
                    break;
                case 1:
                    cell.AddComponent<Label>(l => { l.Text = "L" + i % 100; l.FontSize = FontSize; l.WordWrap = false; });
                    break;
                default:
                    cell.AddComponent<Image>(im => { im.Sprite = sprite; im.Color = new Color(200, 230, 255); });
                    cell.AddComponent<Button>();
                    var text = new Node("T", cell);
                    text.AddComponent<RectTransform>().Stretch();
                    // Stretched over the button, the label opts out of raycasts so it does not
                    // take the button's pointer hits.
                    text.AddComponent<Label>(l => { l.Text = "B" + i % 100; l.FontSize = FontSize; l.WordWrap = false; l.RaycastTarget = false; });
                    break;
            }
        }
        return tex;
    }
}
