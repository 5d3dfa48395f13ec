/*
 * Runs one drawing at a time: SetData aims the canvas at the target and wakes the node, the emblem
 * image signals when its sprites are in, and a single render is requested. At the end of that
 * frame Rendered is raised, which the manager answers with Hide and the next queued SetData.
 * IsPreparingRendering is the busy flag between those points.
 */
using System.Collections;
using Engine.Backends;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using tolvApp.models.types;

namespace tolvApp.ui;

/// <summary>
/// Draws one emblem into a render texture: a canvas of its own on the off-screen layer, drawn once after every
/// layer sprite has arrived, finished at the end of that frame.
/// </summary>
public sealed class GroupImageTextureRenderer : Component
{
    public event Action? Rendered;

    public SimpleGroupImage? groupImage;
    public Canvas? canvas;

    public bool IsPreparingRendering { get; private set; }
    public int RenderCount { get; private set; }
    public GroupImageData? Drawing { get; private set; }

    public void SetData(int layer, GroupImageData groupImageData, RenderTextureHandle target)
    {
        IsPreparingRendering = true;
        Drawing = groupImageData;
        canvas!.RenderMode = CanvasRenderMode.RenderTexture;
        canvas.RenderEveryFrame = false;
        canvas.TargetTexture = target;
        SetLayer(canvas.Node, layer);
        groupImage!.AllImagesReady += OnAllImagesReady;
        // On a hidden node this only stores the value; the activation below makes the image's
        // OnEnable load it, with the ready handler already attached.
        groupImage.SetData(groupImageData, false);
        Node.SetActive(true);
    }

    private static void SetLayer(Node node, int layer)
    {
        node.Layer = layer;
        foreach (var c in node.Children) SetLayer(c, layer);
    }

    private void OnAllImagesReady()
    {
        groupImage!.AllImagesReady -= OnAllImagesReady;
        canvas!.RequestRender();
        StartRoutine(FinishAtEndOfFrame());
    }

    private IEnumerator FinishAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        RenderCount++;
        // Cleared before the event, because the manager's handler starts the next queued drawing
        // only when this is false.
        IsPreparingRendering = false;
        Rendered?.Invoke();
    }

    public void Hide()
    {
        Node.SetActive(false);
        if (canvas != null) canvas.TargetTexture = default;
    }
}
