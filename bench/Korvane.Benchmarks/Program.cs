using BenchmarkDotNet.Running;

// Every benchmark class of the assembly; pick with --filter, e.g. --filter '*WorldTick*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
