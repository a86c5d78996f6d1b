/*
 * Runs the already built Korvane.Tools assembly through the dotnet host to generate the sample,
 * turning a non-zero exit code into an exception that carries both output streams, and copies file
 * trees with their subfolders kept.
 */
using System.Diagnostics;

namespace Korvane.Benchmarks;

/// <summary>The sample application as <c>korvane sample build</c> writes it, and copying folders of it.</summary>
internal static class SampleBuild
{
    /// <summary>Builds the sample into <paramref name="output"/> (its <c>data</c> and <c>server</c> folders).</summary>
    public static void Into(string output) => Tool("sample", "build", "-o", output);

    /// <summary>
    /// Walks files only, so an empty folder in the source is not recreated; files already at the
    /// target are overwritten.
    /// </summary>
    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static void Tool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ToolDll());
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Standard output drains in the background while standard error is read here; reading them
        // in turn could block both processes once the unread pipe fills.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"korvane {string.Join(' ', args)} failed:\n{output.Result}\n{errors}");
        }
    }

    /// <summary>The tool as the player's build made it, found from the repository root.</summary>
    private static string ToolDll()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Korvane.slnx")))
        {
            folder = folder.Parent;
        }

        // Release wins over Debug when both exist. If no parent folder holds Korvane.slnx, the
        // search falls back to the current directory.
        var candidates = new[] { "Release", "Debug" }.Select(c => Path.Combine(folder?.FullName ?? ".", "src", "Korvane.Tools", "bin", c, "net10.0", "Korvane.Tools.dll"));
        return candidates.FirstOrDefault(File.Exists) ?? throw new FileNotFoundException("Korvane.Tools is not built; build the solution first");
    }
}
