using System.ComponentModel;
using System.Diagnostics;

namespace Korvane.Platform.Video;

/// <summary>
/// The ffmpeg and ffprobe programs of the system (Debian's), driven as processes through pipes.
/// Every start takes an argument list, never a shell line, and every input is read through the
/// protocols of <see cref="ProtocolWhitelist"/> only.
/// </summary>
/// <remarks>
/// A process rather than a binding: the system's ffmpeg comes with its codecs and security
/// updates from the distribution, a crash or a stall of a decoder cannot take the player down
/// (it is killed and reported), and the pipes give the back-pressure the recorder and the player
/// need without any native memory to manage. The cost is one copy of each frame through a pipe,
/// which the benchmarks measure.
/// </remarks>
public static class Ffmpeg
{
    /// <summary>The protocols an input may be read through: local files and http(s) (which need tcp and tls beneath).</summary>
    public const string ProtocolWhitelist = "file,http,https,tcp,tls";

    private static readonly Lazy<string?> FfmpegPath = new(() => Find("ffmpeg"));
    private static readonly Lazy<string?> FfprobePath = new(() => Find("ffprobe"));
    private static readonly Lazy<IReadOnlySet<string>> EncoderNames = new(ReadEncoders);

    /// <summary>The ffmpeg program, or null when it is not installed.</summary>
    public static string? Program => FfmpegPath.Value;

    /// <summary>The ffprobe program, or null when it is not installed.</summary>
    public static string? ProbeProgram => FfprobePath.Value;

    public static bool IsAvailable => Program is not null && ProbeProgram is not null;

    /// <summary>What to tell a user when ffmpeg is missing.</summary>
    public const string MissingText = "ffmpeg is not installed (bash scripts/setup.sh installs it)";

    /// <summary>The names of the encoders this ffmpeg has (from <c>ffmpeg -encoders</c>).</summary>
    public static IReadOnlySet<string> Encoders => EncoderNames.Value;

    /// <summary>
    /// The H.264 encoder to record with: libx264 when this ffmpeg has it, else libopenh264, else
    /// MPEG-4 part 2 (still an MP4 every player reads).
    /// </summary>
    public static string VideoEncoder =>
        Encoders.Contains("libx264") ? "libx264" : Encoders.Contains("libopenh264") ? "libopenh264" : "mpeg4";

    /// <summary>The start of a process of <paramref name="program"/> with its standard streams redirected as asked.</summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments, bool input = false, bool output = true)
    {
        ArgumentNullException.ThrowIfNull(program);
        ArgumentNullException.ThrowIfNull(arguments);
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = input,
            RedirectStandardOutput = output,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    /// <summary>The arguments every run starts with: no console input, only errors on standard error.</summary>
    public static List<string> CommonArguments() => ["-nostdin", "-hide_banner", "-loglevel", "error"];

    /// <summary>Ends a process and its children, ignoring one that has already gone.</summary>
    public static void Kill(Process? process)
    {
        if (process is null)
        {
            return;
        }

        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
        }
    }

    private static string? Find(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static HashSet<string> ReadEncoders()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (Program is not { } program)
        {
            return names;
        }

        try
        {
            using var p = Process.Start(StartInfo(program, ["-hide_banner", "-encoders"]))!;
            _ = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);

            // Lines such as " V....D libx264   libx264 H.264 ...", after the legend's "------".
            var listed = false;
            foreach (var line in text.Split('\n'))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (!listed)
                {
                    listed = parts is ["------"];
                    continue;
                }

                if (parts.Length >= 2)
                {
                    names.Add(parts[1]);
                }
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
        }

        return names;
    }
}
