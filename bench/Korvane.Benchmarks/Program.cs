using BenchmarkDotNet.Running;

// Every benchmark class of the assembly; pick with --filter, e.g. --filter '*WorldTick*'.
BenchmarkSwitcher.FromAssembly(typeof(Korvane.Benchmarks.Startup.StartupBenchmarks).Assembly).Run(args);
