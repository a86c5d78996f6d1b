using System.Diagnostics;

namespace Korvane.Integration.Tests;

/// <summary>Runs the built <c>korvane-player</c> as its own process, the way a user starts it.</summary>
internal static class Player
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(IEnumerable<string> args, string? display, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(PlayerDll());
        var list = args.ToList();
        foreach (var a in list)
        {
            start.ArgumentList.Add(a);
        }

        // A run keeps its preferences, cache and log out of the user's own data folder. It starts as
        // a returning user, whom the first-run prompts no longer hold up; a run that names its own
        // data folder starts from what that folder holds.
        string? ownData = null;
        if (!list.Contains("--data-dir"))
        {
            ownData = Path.Combine(Path.GetTempPath(), "korvane-player-tests", Guid.NewGuid().ToString("N"));
            ReturningUser(ownData);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(ownData);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        using var p = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        p.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"korvane-player {string.Join(' ', args)} did not finish:\n{output}");
        }

        p.WaitForExit();
        if (ownData is not null && Directory.Exists(ownData))
        {
            Directory.Delete(ownData, recursive: true);
        }

        lock (output)
        {
            return new Result(p.ExitCode, output.ToString());
        }
    }

    public static string PlayerDll() => Built("Korvane.Player", "korvane-player.dll");

    /// <summary>A persistent data folder whose preferences say the first-run instructions were closed.</summary>
    public static void ReturningUser(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), """{"toggle_first_time": {"int": 0}}""");
    }

    /// <summary>A program built beside this test assembly's configuration, found from the repository root.</summary>
    internal static string Built(string project, string dllName)
    {
        var here = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug";
        var root = new DirectoryInfo(here);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Korvane.slnx")))
        {
            root = root.Parent;
        }

        var dll = Path.Combine(root?.FullName ?? ".", "src", project, "bin", configuration, "net10.0", dllName);
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"{project} is not built at {dll}");
    }
}
