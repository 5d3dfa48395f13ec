/*
 * Builds the two sequences that open a battle report. Both share a punch clip that scales the
 * outcome image over 0.6 seconds, with a stronger overshoot for a victory, and Victory adds a
 * spark track bound to the emitter.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Sequencing;
using Vark.Shared.Particles;

namespace tolvApp.battle.reports;

/// <summary>The report's open sequences: the outcome image swells in, a victory also bursts into sparks.</summary>
public static class ReportAnimations
{
    /// <summary>
    /// The sparks run from 0.2 to 1.4 seconds and so outlast the punch. Their emitter is bound on
    /// the director and not stored in the asset, so the same director has to play the result.
    /// </summary>
    public static SequenceAsset Victory(Node image, UIParticleEmitter sparks, PlayableDirector director)
    {
        var s = Sequence("victory", image, 1.6f);
        var fx = s.AddTrack<CanvasParticleTrackAsset>("sparks");
        director.SetGenericBinding(fx, sparks);
        fx.CreateClip(new CanvasParticlePlayableAsset(), 0.2).Duration = 1.2;
        return s;
    }

    public static SequenceAsset Defeat(Node image) => Sequence("defeat", image, 1.1f);

    private static SequenceAsset Sequence(string name, Node image, float overshoot)
    {
        var s = new SequenceAsset { Name = name };
        s.AddTrack<PunchTrack>("punch").CreateClip(new Punch(image, overshoot)).Duration = 0.6;
        return s;
    }

    private sealed class PunchTrack : TrackAsset;

    /// <summary>Scales its node from nothing past full size and back to it.</summary>
    private sealed class Punch(Node node, float overshoot) : PlayableAsset
    {
        public override double Duration => 0.6;

        public override PlayableBehaviour CreatePlayable(PlayableDirector director) => new Behaviour(node, overshoot);

        private sealed class Behaviour(Node node, float overshoot) : PlayableBehaviour
        {
            public override void ProcessFrame(in FrameData info, object? playerData)
            {
                var t = (float)Math.Clamp(info.LocalTime / 0.6, 0, 1);
                // Grows linearly to the overshoot during the first 60 percent, then falls back to
                // 1. With 1.6: t 0.3 gives 0.8, t 0.6 gives 1.6, t 0.8 gives 1.3 and t 1 gives 1.
                var k = t < 0.6f ? overshoot * t / 0.6f : overshoot + (1 - overshoot) * (t - 0.6f) / 0.4f;
                node.LocalScale = new Vector3(k, k, 1);
            }

            /// <summary>
            /// Leaves the image at full size even when the clip stops halfway.
            /// </summary>
            public override void OnBehaviourPause(in FrameData info) => node.LocalScale = Vector3.One;
        }
    }
}
