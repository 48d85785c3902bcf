using BenchmarkDotNet.Running;
using DoodleRelay.Benchmarks;

// "startup [runs] [published executable]" times whole-process start-up, "memory [runs] [language] [-- game settings]"
// reads the game's resident memory through a game, "latency [runs] [seconds]" times a stroke from the
// drawer's frame to the viewer's, "grains [runs]" times a one-node cluster's start-up and hop;
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "startup")
{
    return StartupMeasurement.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5, args.Length > 2 ? args[2] : null);
}
if (args.Length > 0 && args[0] == "memory")
{
    var own = args.Skip(1).TakeWhile(a => a != "--").ToArray();
    var extra = args.SkipWhile(a => a != "--").Skip(1).ToArray();
    var runs = own.Length > 0 ? int.Parse(own[0], System.Globalization.CultureInfo.InvariantCulture) : 3;
    return MemoryMeasurement.Run(runs, own.Length > 1 ? own[1] : "en", extra);
}
if (args.Length > 0 && args[0] == "latency")
{
    return StrokeLatencyMeasurement.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10);
}
if (args.Length > 0 && args[0] == "grains")
{
    return DoodleRelay.Benchmarks.GrainHopMeasurement.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);
}
if (args.Length > 0 && args[0] == "grains-once")
{
    return await DoodleRelay.Benchmarks.GrainHopMeasurement.RunOnceAsync();
}
BenchmarkSwitcher.FromAssembly(typeof(EngineFrameBenchmark).Assembly).Run(args);
return 0;
