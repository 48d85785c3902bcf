using BenchmarkDotNet.Running;
using DoodleRelay.Benchmarks;

// "startup [runs] [published executable]" times whole-process start-up; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "startup")
{
    return StartupMeasurement.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5, args.Length > 2 ? args[2] : null);
}
BenchmarkSwitcher.FromAssembly(typeof(EngineFrameBenchmark).Assembly).Run(args);
return 0;
