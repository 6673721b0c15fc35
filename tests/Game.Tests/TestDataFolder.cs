using System.Runtime.CompilerServices;

namespace Game.Tests;

/// <summary>
/// Every test run writes its saves and logs into a folder of its own, so runs side by side (several
/// checkouts, CI beside a developer) never share a save file or the player's real data folder.
/// </summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Isolate()
    {
        GameIdentity.Apply();
        var dir = Path.Combine(Path.GetTempPath(), "bandana-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable(GameIdentity.DataDirectoryVariable, dir);
    }
}
