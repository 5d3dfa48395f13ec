/*
 * Playback states of a director; its Tick advances time only while Playing.
 */
namespace Engine.Sequencing;

public enum DirectorState { Stopped, Playing, Paused }
