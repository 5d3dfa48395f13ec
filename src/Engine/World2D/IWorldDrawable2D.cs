namespace Engine.World2D;

/// <summary>Something the world pass draws itself (a shader effect), inside the camera, after the sprites of lower orders.</summary>
public interface IWorldDrawable2D
{
    int SortingOrder { get; }
    void DrawWorld(Backends.IGraphics graphics, WorldCamera2D camera);
}
