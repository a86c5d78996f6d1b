using System.Globalization;
using Korvane.Platform.Vision.Tests;

namespace Korvane.Benchmarks.Vision;

/// <summary>
/// The table of the scripted paths against ground truth at 1280 × 720 with 1, 20 and 100 targets
/// in the dataset (<c>dotnet run -c Release -- vision-table</c>): not a timing benchmark, the
/// same numbers on any machine.
/// </summary>
internal static class VisionTable
{
    public static void Print()
    {
        Console.WriteLine("| path | targets | held | delay (frames) mean / max | corner error mean / p95 (px) | distance held (m) | tilt held to | false finds |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var targets in new[] { 1, 20, 100 })
        {
            foreach (var path in ScenarioPath.All)
            {
                Row(PathMeasure.Run(path, targets, 1280, 720));
            }

            Row(PathMeasure.RunWithoutPage(targets, 1280, 720));
        }
    }

    private static void Row(PathMeasure m) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {m.Path} | {m.Targets} | {(m.InView == 0 ? "–" : $"{m.Held}/{m.InView}")} | {(m.Delays == 0 ? "–" : $"{m.MeanDelay:0.0} / {m.MaxDelay}")} | {(float.IsNaN(m.MeanError) ? "–" : $"{m.MeanError:0.00} / {m.P95Error:0.00}")} | {(float.IsNaN(m.MinDistance) ? "–" : $"{m.MinDistance:0.00}–{m.MaxDistance:0.00}")} | {(float.IsNaN(m.MaxTilt) ? "–" : $"{m.MaxTilt:0}°")} | {m.FalseFounds} |"));
}
