namespace Engine.Sequencing;

/// <summary>What a clip behaviour is told about one evaluated frame.</summary>
public readonly record struct FrameData(
    PlayableDirector Director,
    TimelineClip Clip,
    double LocalTime,
    double DeltaTime,
    float Weight,
    EvaluationKind Kind);
