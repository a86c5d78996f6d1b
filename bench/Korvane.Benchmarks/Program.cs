using BenchmarkDotNet.Running;

// The vision paths' table against ground truth (not timed): `dotnet run -c Release -- vision-table`.
if (args is ["vision-table"])
{
    Korvane.Benchmarks.Vision.VisionTable.Print();
    return 0;
}

// A bounded load on a leaderboard service on this machine (bench/leaderboard-load.sh starts one).
if (args is ["leaderboard-load", ..])
{
    return Korvane.Benchmarks.Services.LeaderboardLoad.Run(args);
}

// Scenarios that are measurements rather than timings run on their own.
if (args is ["av-drift", ..])
{
    Korvane.Benchmarks.Media.AvDriftScenario.Run(args[1..]);
    return 0;
}

// The embedded web view: link to first frame, and the cost of an open view per frame.
if (args is ["web-view", ..])
{
    Korvane.Benchmarks.Web.WebViewScenario.Run(args[1..]);
    return 0;
}

// Every benchmark class of the assembly; pick with --filter, e.g. --filter '*WorldTick*'.
BenchmarkSwitcher.FromAssembly(typeof(Korvane.Benchmarks.Startup.StartupBenchmarks).Assembly).Run(args);
return 0;
