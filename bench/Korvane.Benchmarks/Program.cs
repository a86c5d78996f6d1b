using BenchmarkDotNet.Running;

// Scenarios that are measurements rather than timings run on their own.
if (args is ["av-drift", ..])
{
    Korvane.Benchmarks.Media.AvDriftScenario.Run(args[1..]);
    return;
}

// Every benchmark class of the assembly; pick with --filter, e.g. --filter '*WorldTick*'.
BenchmarkSwitcher.FromAssembly(typeof(Korvane.Benchmarks.Startup.StartupBenchmarks).Assembly).Run(args);
