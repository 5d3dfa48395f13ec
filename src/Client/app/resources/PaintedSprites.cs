using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.resources;

/// <summary>
/// Pictures painted in code under their keys, each painted once for the run's window and painted again when the
/// run's graphics device changes. One instance per owner, so two owners' keys never meet.
/// </summary>
public sealed class PaintedSprites(string namePrefix = "")
{
    private sealed class RunState
    {
        public readonly Dictionary<(PaintedSprites Owner, string Key), Sprite> Painted = new();
        public object? Graphics;
    }

    /// <summary>The picture under the key, painted by <paramref name="paint"/> the first time; null without a window.</summary>
    public Sprite? Get<T>(string key, int width, int height, T arg, Func<T, Color[]> paint)
    {
        var graphics = Runtime.CurrentOrNull?.Backend.Graphics;
        if (graphics == null) return null;
        var run = RunStates.Of<RunState>();
        lock (run)
        {
            if (!ReferenceEquals(graphics, run.Graphics))
            {
                run.Painted.Clear();
                run.Graphics = graphics;
            }
            if (run.Painted.TryGetValue((this, key), out var s)) return s;
            s = Sprite.Create(graphics, width, height, paint(arg), name: namePrefix + key);
            run.Painted.Add((this, key), s);
            return s;
        }
    }
}
