using System.Runtime.CompilerServices;

namespace Engine.Tests;

/// <summary>
/// Every test run writes its saves and logs into a folder of its own, so runs side by side (several
/// checkouts, CI beside a developer) never share a save file or the player's real data folder.
/// </summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Isolate()
    {
        // The engine's own tests play a host of no game in particular.
        DataPaths.Configure("EngineTests", "ENGINE_TESTS_DATA_DIR");
        var dir = Path.Combine(Path.GetTempPath(), "bandana-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable!, dir);
    }
}
