using System.Runtime.CompilerServices;

/// <summary>The benchmarks host the game like the desktop does (they also run in processes of their own).</summary>
internal static class BenchHost
{
    [ModuleInitializer]
    internal static void Apply() => GameIdentity.Apply();
}
