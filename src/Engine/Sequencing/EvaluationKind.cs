namespace Engine.Sequencing;

/// <summary>Why a frame is evaluated: normal playback, or a jump (scrub, explicit evaluate, loop wrap).</summary>
public enum EvaluationKind { Playback, Evaluate }
