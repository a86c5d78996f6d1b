/*
 * Runs ffprobe on one input and turns its JSON answer into a MediaInfo. Probe checks that there is
 * a program and, for a local file, that it exists, then starts the process, drains its two output
 * pipes, waits at most Timeout and hands the text to Parse. Parse needs no process: it takes the
 * first usable video stream and the first audio stream, then fills gaps in rate and duration, and
 * answers null where Probe throws. The small readers below it give an empty text or 0 for a
 * property that is missing or of the wrong kind, so Parse tests values rather than presence.
 * Timeout is static, so a change applies to all callers.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Korvane.Platform.Video;

/// <summary>Reads what a media file holds with ffprobe, whose JSON answer is parsed here and trusted no further.</summary>
public static class MediaProbe
{
    /// <summary>How long a probe may take: a remote file may be slow, a local one never is.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The streams of <paramref name="input"/>; throws <see cref="MediaException"/> for a file that is missing or not media.</summary>
    public static MediaInfo Probe(MediaInput input, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Ffmpeg.ProbeProgram is not { } program)
        {
            throw new MediaException(Ffmpeg.MissingText);
        }

        // Only a local path can be checked up front; a missing http address shows up as an ffprobe
        // failure further down.
        if (input.IsFile && !File.Exists(input.Address))
        {
            throw new MediaException("there is no file " + input.Address);
        }

        string[] args =
        [
            "-v", "error", "-protocol_whitelist", Ffmpeg.ProtocolWhitelist,
            "-print_format", "json", "-show_format", "-show_streams", input.FfmpegInput,
        ];
        string json, errors;
        try
        {
            using var p = Process.Start(Ffmpeg.StartInfo(program, args))!;
            // Cancelling kills ffprobe, which ends the wait below early instead of letting it run
            // to the timeout.
            using var _ = cancel.Register(() => Ffmpeg.Kill(p));
            // Both pipes are read before the wait begins: with one left unread, ffprobe could
            // block on a full pipe and never exit.
            var errorText = p.StandardError.ReadToEndAsync(CancellationToken.None);
            var outputText = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
            if (!p.WaitForExit(Timeout))
            {
                Ffmpeg.Kill(p);
                throw new MediaException($"{input} could not be read within {Timeout.TotalSeconds:0} s");
            }

            // This comes before the exit code is looked at, so that a process killed by cancelling
            // is reported as cancelled and not as a bad file.
            cancel.ThrowIfCancellationRequested();
            json = outputText.GetAwaiter().GetResult();
            errors = errorText.GetAwaiter().GetResult().Trim();
            if (p.ExitCode != 0)
            {
                throw new MediaException($"{input} is not a media file{(errors.Length > 0 ? ": " + LastLine(errors) : string.Empty)}");
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            throw new MediaException("ffprobe could not be run: " + e.Message, e);
        }

        return Parse(json) ?? throw new MediaException($"{input} holds neither video nor sound");
    }

    /// <summary>The streams of ffprobe's JSON answer; null when it names none that can be played.</summary>
    public static MediaInfo? Parse(string json)
    {
        try
        {
            // Nesting deeper than 16 levels raises JsonException, which ends in null like any
            // malformed text.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var info = new MediaInfo();
            var video = false;
            var audio = false;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in streams.EnumerateArray())
                {
                    var type = Text(s, "codec_type");
                    // Cover art is listed as a video stream too; skipping it keeps a song with a
                    // cover from counting as a video.
                    if (type == "video" && !video && !IsAttachedPicture(s))
                    {
                        var w = Int(s, "width");
                        var h = Int(s, "height");
                        // A stream with a missing or excessive size leaves the flag unset, so a
                        // later video stream can still be chosen.
                        if (w is > 0 and <= 16384 && h is > 0 and <= 16384)
                        {
                            video = true;
                            // The average rate wins when above zero; an average of "0/0" reads as
                            // 0 and r_frame_rate is used instead.
                            info = info with
                            {
                                Width = w,
                                Height = h,
                                FrameRate = Rate(Text(s, "avg_frame_rate")) is > 0 and var avg ? avg : Rate(Text(s, "r_frame_rate")),
                                VideoCodec = Text(s, "codec_name"),
                                VideoDuration = Number(s, "duration"),
                                Duration = Math.Max(info.Duration, Number(s, "duration")),
                            };
                        }
                    }
                    else if (type == "audio" && !audio)
                    {
                        audio = true;
                        info = info with
                        {
                            HasAudio = true,
                            AudioSampleRate = (int)Number(s, "sample_rate"),
                            AudioChannels = Int(s, "channels"),
                            AudioCodec = Text(s, "codec_name"),
                        };
                    }
                }
            }

            // A container duration above zero replaces the one taken from the video stream, even
            // when it is shorter.
            if (root.TryGetProperty("format", out var format) && format.ValueKind == JsonValueKind.Object && Number(format, "duration") is > 0 and var d)
            {
                info = info with { Duration = d };
            }

            // The negated range also catches NaN, which a plain comparison would let through.
            if (video && !(info.FrameRate is > 0 and <= 1000))
            {
                info = info with { FrameRate = 30 };
            }

            // Has to follow the container's duration, which it borrows; with neither stated, both
            // stay 0.
            if (video && info.VideoDuration <= 0)
            {
                info = info with { VideoDuration = info.Duration };
            }

            return video || audio ? info : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsAttachedPicture(JsonElement s) =>
        s.TryGetProperty("disposition", out var d) && d.ValueKind == JsonValueKind.Object && Int(d, "attached_pic") == 1;

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    /// <summary>
    /// A number in quotes, a fraction such as 1.5 or a value beyond 32 bits gives 0.
    /// </summary>
    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    /// <summary>A number ffprobe writes as a number or as a text ("12.5").</summary>
    private static double Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return 0;
        }

        var ok = v.ValueKind == JsonValueKind.Number ? v.TryGetDouble(out var d)
            : double.TryParse(v.ValueKind == JsonValueKind.String ? v.GetString() : null, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
        // Negative, infinite and unparsable values such as "N/A" become 0, which Parse takes as
        // unknown.
        return ok && double.IsFinite(d) && d > 0 ? d : 0;
    }

    /// <summary>"30000/1001" or "25".</summary>
    private static double Rate(string text)
    {
        var slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && double.IsFinite(r) ? r : 0;
        }

        // "30000/1001" gives about 29.97; the test on the divisor turns "0/0" into 0 rather than
        // NaN.
        return double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0
            ? n / m
            : 0;
    }

    private static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? string.Empty : lines[^1];
    }
}
