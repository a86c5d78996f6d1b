using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Korvane.Testing;

/// <summary>
/// Video clips made on the spot with ffmpeg's test sources, and what ffmpeg and ffprobe say of a
/// file: its streams and the picture at a given time, for comparing against what the code under
/// test shows.
/// </summary>
public static class TestClips
{
    public static bool HasFfmpeg => Find("ffmpeg") is not null && Find("ffprobe") is not null;

    /// <summary>
    /// An MP4 (H.264, yuv420p) of ffmpeg's moving test picture, with a 440 Hz tone unless
    /// <paramref name="audio"/> is off; <paramref name="fastStart"/> puts the index at the front.
    /// </summary>
    public static string Make(string path, int width = 320, int height = 240, int fps = 30, double seconds = 2, bool audio = true, bool fastStart = false)
    {
        var size = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");
        var length = seconds.ToString("0.###", CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", $"testsrc2=size={size}:rate={fps}:duration={length}",
        };
        if (audio)
        {
            args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={length}"]);
        }

        args.AddRange(["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", fps.ToString(CultureInfo.InvariantCulture)]);
        if (audio)
        {
            args.AddRange(["-c:a", "aac", "-b:a", "64k"]);
        }

        if (fastStart)
        {
            args.AddRange(["-movflags", "+faststart"]);
        }

        args.Add(path);
        Run("ffmpeg", args);
        return path;
    }

    /// <summary>The first picture of <paramref name="path"/> at or after <paramref name="seconds"/> as RGBA bytes, top row first.</summary>
    public static byte[] FrameAt(string path, double seconds, int width, int height)
    {
        var start = Start("ffmpeg",
        [
            "-nostdin", "-hide_banner", "-loglevel", "error", "-ss", seconds.ToString("0.####", CultureInfo.InvariantCulture),
            "-i", path, "-frames:v", "1", "-vf", string.Create(CultureInfo.InvariantCulture, $"scale={width}:{height}"),
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ]);
        using var p = Process.Start(start)!;
        _ = p.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        return bytes.ToArray();
    }

    /// <summary>Mean difference per channel (0–255) of two RGBA pictures of the same size.</summary>
    public static double Difference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        if (a.Length != b.Length || a.Length == 0)
        {
            return double.MaxValue;
        }

        long sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if ((i & 3) != 3)
            {
                sum += Math.Abs(a[i] - b[i]);
            }
        }

        return sum / (a.Length * 0.75);
    }

    /// <summary>What ffprobe says of a file's streams: (codec type, codec name, width, height, frame rate, frames, duration).</summary>
    public static IReadOnlyList<Stream> Streams(string path)
    {
        var start = Start("ffprobe", ["-v", "error", "-count_frames", "-print_format", "json", "-show_streams", "-show_format", path]);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var json = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffprobe cannot read {path}: {errors.Result}");
        }

        using var doc = JsonDocument.Parse(json);
        var list = new List<Stream>();
        foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
        {
            list.Add(new Stream(
                Text(s, "codec_type"),
                Text(s, "codec_name"),
                s.TryGetProperty("width", out var w) ? w.GetInt32() : 0,
                s.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
                Rate(Text(s, "avg_frame_rate")),
                int.TryParse(Text(s, "nb_read_frames"), CultureInfo.InvariantCulture, out var n) ? n : 0,
                double.TryParse(Text(s, "duration"), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0));
        }

        return list;
    }

    public sealed record Stream(string Type, string Codec, int Width, int Height, double FrameRate, int Frames, double Duration);

    public static void Run(string program, IEnumerable<string> args)
    {
        using var p = Process.Start(Start(program, args))!;
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)) || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {errors.Result}");
        }
    }

    private static ProcessStartInfo Start(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Find(program) ?? program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    private static string Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.ToString() : string.Empty;

    private static double Rate(string text)
    {
        var parts = text.Split('/');
        return parts.Length == 2 && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var a) && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var b) && b > 0 ? a / b : 0;
    }

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
