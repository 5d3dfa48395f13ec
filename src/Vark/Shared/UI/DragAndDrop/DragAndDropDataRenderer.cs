using Engine.Core;

namespace Vark.Shared.UI;

/// <summary>The visual of the item being dragged.</summary>
public abstract class DragAndDropDataRenderer<TData> : Component where TData : class
{
    public abstract void SetData(TData data);
}
