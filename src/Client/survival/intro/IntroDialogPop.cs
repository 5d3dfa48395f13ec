using System.Numerics;
using Engine.Core;
using Engine.Sequencing;

namespace tolvApp.survival.intro;

/// <summary>The dialog box's sequence: a short swell once its text is complete. Its end pose is the box at rest.</summary>
public static class IntroDialogPop
{
    public const double Seconds = 0.25;
    public const float Swell = 0.06f;

    public static SequenceAsset Build(Node box)
    {
        var s = new SequenceAsset { Name = "intro dialog pop" };
        s.AddTrack<PopTrack>("pop").CreateClip(new Pop(box));
        return s;
    }

    /// <summary>The box's scale <paramref name="localTime"/> seconds into the pop.</summary>
    public static float ScaleAt(double localTime) =>
        1 + Swell * MathF.Sin((float)Math.Clamp(localTime / Seconds, 0, 1) * MathF.PI);

    private sealed class PopTrack : TrackAsset;

    private sealed class Pop(Node box) : PlayableAsset
    {
        public override double Duration => Seconds;

        public override PlayableBehaviour CreatePlayable(PlayableDirector director) => new Behaviour(box);

        private sealed class Behaviour(Node box) : PlayableBehaviour
        {
            public override void ProcessFrame(in FrameData info, object? playerData)
            {
                if (box.IsAlive) box.LocalScale = new Vector3(ScaleAt(info.LocalTime));
            }

            public override void OnBehaviourPause(in FrameData info)
            {
                if (box.IsAlive) box.LocalScale = Vector3.One;
            }
        }
    }
}
