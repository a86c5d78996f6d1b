/*
 * Runs ffmpeg to make a clip in the temporary folder and returns its path, reusing a file whose
 * name already carries the same size, rate and length.
 */
using System.Diagnostics;
using System.Globalization;

namespace Korvane.Benchmarks.Media;

/// <summary>Test clips for the media benchmarks, made with ffmpeg's test sources into the temporary folder (once per length and size).</summary>
internal static class BenchClips
{
    /// <summary>A clip of ffmpeg's moving test picture with a 440 Hz tone, H.264/AAC in MP4.</summary>
    public static string Make(int width, int height, int fps, int seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "korvane-bench-clips");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"clip-{width}x{height}-{fps}-{seconds}s.mp4"));
        // The name is the only key: a change to the ffmpeg arguments below does not replace clips
        // made earlier.
        if (File.Exists(path))
        {
            return path;
        }

        // Encoded under another name and moved only after ffmpeg exits with 0, so an interrupted
        // run leaves no partial clip for the check above to return. The name still ends in .mp4
        // because ffmpeg picks the container from it.
        var temporary = path + ".tmp.mp4";
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", string.Create(CultureInfo.InvariantCulture, $"testsrc2=size={width}x{height}:rate={fps}:duration={seconds}"),
            "-f", "lavfi", "-i", string.Create(CultureInfo.InvariantCulture, $"sine=frequency=440:sample_rate=48000:duration={seconds}"),
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", (fps * 2).ToString(CultureInfo.InvariantCulture),
            "-c:a", "aac", "-b:a", "96k", "-movflags", "+faststart", temporary,
        })
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // Read to the end before waiting, or ffmpeg could block on a full error pipe.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg could not make the clip: " + errors);
        }

        File.Move(temporary, path, overwrite: true);
        return path;
    }
}
