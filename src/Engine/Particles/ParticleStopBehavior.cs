namespace Engine.Particles;

public enum ParticleStopBehavior
{
    /// <summary>Stop emitting; live particles play out.</summary>
    StopEmitting,
    /// <summary>Stop emitting and remove the live particles.</summary>
    StopEmittingAndClear,
}
