using BenchmarkDotNet.Running;

// "mapframe [COPIES...] [--profile SECONDS]": MapFrameBench's per-frame figures alone, without BenchmarkDotNet's runs.
if (args.Length > 0 && args[0] == "mapframe")
{
    MapFrameBench.PerFrameOnly(args.Skip(1).ToArray());
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
