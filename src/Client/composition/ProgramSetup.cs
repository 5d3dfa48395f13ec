using System.Runtime.CompilerServices;
using Engine.Storage;
using tolvApp.core;

namespace tolvApp.app.composition;

/// <summary>What holds for the whole program, whatever runs it (the game, a test, a tool): set when it loads.</summary>
internal static class ProgramSetup
{
    [ModuleInitializer]
    internal static void Install()
    {
        // The transport reads "$type" names with this registry.
        Binder.UseDefault(TypeRegistry.DefaultMappings);
        DataPaths.UseAppName(AppInfo.Name);
    }
}
