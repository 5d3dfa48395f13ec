using Engine.Backends.Raylib;
using Engine.Core;

namespace UiFrameworkWindow;

/// <summary>
/// Opens a window with the client's view history, a full-screen page and the dialog over a plain home view,
/// driven line by line from standard input (see <see cref="Driver"/>). Used by the window tests.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        RaylibBackend backend;
        try { backend = new RaylibBackend(1280, 720, "UI framework"); }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }
        using (backend)
        using (var runtime = new Runtime(backend))
        using (tolvApp.app.composition.ClientComposition.Compose())
        {
            runtime.TargetFrameRate = 60;
            Screens.Build(runtime, Path.Combine(AppContext.BaseDirectory, "assets"));
            runtime.Run();
        }
        return 0;
    }
}
