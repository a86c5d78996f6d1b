using BenchmarkDotNet.Running;

// The vision paths' table against ground truth (not timed): `dotnet run -c Release -- vision-table`.
if (args is ["vision-table"])
{
    Korvane.Benchmarks.Vision.VisionTable.Print();
    return;
}

// Every benchmark class of the assembly; pick with --filter, e.g. --filter '*WorldTick*'.
BenchmarkSwitcher.FromAssembly(typeof(Korvane.Benchmarks.Startup.StartupBenchmarks).Assembly).Run(args);
