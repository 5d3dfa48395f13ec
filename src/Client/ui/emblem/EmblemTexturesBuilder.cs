/*
 * Assembles in code the node tree that draws emblems into textures: a registry wired to its
 * manager on one node, plus a factory method the manager calls when it has no live renderer.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace tolvApp.ui;

/// <summary>Builds the emblem texture registry, its renderer manager and the off-screen renderer's template.</summary>
public static class EmblemTexturesBuilder
{
    public static GroupImageTextureRegistry Build(Node? parent = null)
    {
        var root = new Node("GroupImageTextures", parent);
        var manager = root.AddComponent<GroupImageTextureRendererManager>(m => m.rendererTemplate = BuildRenderer);
        return root.AddComponent<GroupImageTextureRegistry>(r => r.rendererManager = manager);
    }

    private static GroupImageTextureRenderer BuildRenderer(Node parent)
    {
        // Starts inactive; the renderer's SetData switches it on once emblem and target are set,
        // and that activation starts the loading.
        var node = new Node("GroupImageTextureRenderer", parent, active: false);
        var canvas = node.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.RenderTexture;
            c.RenderEveryFrame = false;
        });
        var box = new Node("GroupImage", node).AddComponent<RectTransform>();
        box.AnchorMin = Vector2.Zero;
        box.AnchorMax = Vector2.One;
        box.OffsetMin = box.OffsetMax = Vector2.Zero;
        var image = box.Node.AddComponent<SimpleGroupImage>();
        return node.AddComponent<GroupImageTextureRenderer>(r => { r.canvas = canvas; r.groupImage = image; });
    }
}
