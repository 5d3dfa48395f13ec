using Engine.Backends;

namespace tolvApp.survival.display;

/// <summary>Keyboard and axis input as the Survival mode reads it.</summary>
public interface IInputSource
{
    float GetAxis(string axisName);
    float GetAxisRaw(string axisName);
    float GetAxis(Axis axis);
    float GetAxisRaw(Axis axis);
    bool GetKeyDown(Key keyCode);
    bool GetKeyUp(Key keyCode);
    bool GetKey(Key keyCode);
    bool GetPause();
}
