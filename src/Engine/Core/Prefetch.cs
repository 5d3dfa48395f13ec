using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Core;

/// <summary>
/// Asks the processor for the memory of objects a loop reaches a few steps later, so that it arrives while the
/// steps before run. Callers check <see cref="Sse.IsSupported"/>; elsewhere the loops run without it.
/// </summary>
internal static class Prefetch
{
    private const int Distance = 8;

    /// <summary>The component <c>2 * Distance</c> ahead, and the node of the one <c>Distance</c> ahead, whose component came earlier.</summary>
    public static unsafe void ComponentsAhead(List<Component?> list, int i)
    {
        var far = i + 2 * Distance;
        if (far < list.Count && list[far] is { } c) Sse.Prefetch0(AddressOf(c));
        var near = i + Distance;
        if (near < list.Count && list[near] is { } d) NodeAt(d.Node);
    }

    private static unsafe void NodeAt(Node node)
    {
        var p = (byte*)AddressOf(node);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }

    // The object may move before the hint is taken: a hint at a stale address only costs a wasted fetch.
    private static unsafe void* AddressOf(object o) => *(void**)Unsafe.AsPointer(ref o);
}
