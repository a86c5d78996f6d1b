/*
 * Takes a microphone recording through start, stop and finish, with one ffmpeg process for each.
 * StartRecording launches the process on a temporary file; StopRecording asks it to end and waits
 * on a background task, which posts Finished to the main thread to publish the file or report the
 * error. Update catches a process that ends unasked, and failures end in Fail. No events are
 * raised here: callers read the outcome from the properties.
 */
using System.Diagnostics;
using System.Globalization;
using Korvane.Engine;
using Korvane.Platform.Video;

namespace Korvane.Media;

#pragma warning disable CA1707 // adapter classes carry the prefix of the layer they adapt to
/// <summary>
/// Records the microphone alone, as a WAV file, with ffmpeg reading the desktop's sound server
/// (its default source). Without a sound server there is no microphone, and starting fails.
/// </summary>
public sealed class NAT_AudioRecorderController : Component, IVideoRecorderBehaviour
{
    /// <summary>
    /// Set from launch until the recording is stopped, ends by itself or the component is
    /// destroyed. StopRecording hands the process to its task and clears this field.
    /// </summary>
    private Process? _process;
    private string _temporary = string.Empty;
    private string _target = string.Empty;
    /// <summary>
    /// Stays true after StopRecording until Finished runs, so it also covers the time ffmpeg needs
    /// to complete the file.
    /// </summary>
    private bool _isRecording;
    private bool _didComplete;
    private bool _failed;
    private string _failure = string.Empty;
    /// <summary>
    /// Changes only on success, so after a failure or during a new recording it still names the
    /// earlier file; read it together with IsRecordingComplete.
    /// </summary>
    private string _lastVideoPath = string.Empty;

    /// <summary>
    /// True even without ffmpeg or a microphone; StartRecording checks for both and reports through
    /// HasFailed.
    /// </summary>
    public bool IsRecordingSupported => true;

    public bool IsRecordingVideo => _isRecording;

    public bool IsRecordingComplete => _didComplete;

    public string LastRecordingPath => _lastVideoPath;

    public bool HasFailed => _failed;

    public string FailureReason => _failure;

    /// <summary>Whether the desktop has a sound server to take a microphone from.</summary>
    public static bool HasMicrophone()
    {
        // A configured server address is enough; the server is not contacted.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        // Otherwise the server's local socket must exist, for example /run/user/1000/pulse/native.
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "pulse", "native"));
    }

    public void StartRecording()
    {
        if (_isRecording)
        {
            Log.Info("[NAT_AudioRecorderController] Already recording; a new recording starts");
            Ffmpeg.Kill(_process);
        }

        // Set before the checks, because Fail resets it on each early exit.
        _isRecording = true;
        _didComplete = false;
        _failed = false;
        if (Ffmpeg.Program is not { } program || !HasMicrophone())
        {
            Fail(Ffmpeg.Program is null ? Ffmpeg.MissingText : "there is no microphone (no sound server)");
            return;
        }

        var folder = MediaFolders.Recordings(World.Application);
        Directory.CreateDirectory(folder);
        _target = MediaFolders.NewFile(folder, World.Application.Identity.ProductName, ".wav");
        // The file is written beside its target, so the later move is a rename within one folder
        // and an unfinished recording never carries the final name.
        _temporary = Path.Combine(folder, "." + Path.GetFileName(_target) + ".tmp.wav");
        var rate = AudioDecoder.SampleRate.ToString(CultureInfo.InvariantCulture);
        var channels = AudioDecoder.Channels.ToString(CultureInfo.InvariantCulture);

        // Standard input stays open: a "q" on it is how ffmpeg is asked to finish its file.
        List<string> args = ["-hide_banner", "-loglevel", "error", "-y", "-f", "pulse", "-i", "default", "-ac", channels, "-ar", rate, "-f", "wav", "file:" + _temporary];
        try
        {
            _process = Process.Start(Ffmpeg.StartInfo(program, args, input: true, output: false))!;
            // Standard error has to be drained, or ffmpeg could block on a full pipe; the text
            // itself is dropped.
            _ = _process.StandardError.ReadToEndAsync();
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[NAT_AudioRecorderController] StartRecording. sample: {rate} channels: {channels}"));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Fail("ffmpeg could not be started: " + e.Message);
        }
    }

    public void StopRecording()
    {
        if (!_isRecording)
        {
            Log.Info("[NAT_AudioRecorderController] StopRecording before a recording started");
        }

        // A second stop, or one after a failed start, finds no process and ends here.
        if (_process is not { } process)
        {
            return;
        }

        // Cleared before the task starts, or Update would take the requested exit for a recording
        // that stopped by itself.
        _process = null;
        // Copied because a new StartRecording may replace the fields while the task still runs.
        var world = World;
        var temporary = _temporary;
        var target = _target;
        // The wait can take up to ten seconds, which would freeze the application on the main
        // thread.
        _ = Task.Run(() =>
        {
            string? error = null;
            try
            {
                process.StandardInput.Write('q');
                process.StandardInput.Close();
                if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
                {
                    Ffmpeg.Kill(process);
                    error = "the microphone recording did not finish";
                }
                else if (!File.Exists(temporary))
                {
                    error = "the microphone recording was not written";
                }
                else
                {
                    // Moved only after ffmpeg has exited, when the file is completely written.
                    File.Move(temporary, target, overwrite: true);
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            finally
            {
                process.Dispose();
            }

            // Finished changes the component's state and the preferences, so it is posted to the
            // main thread.
            world.MainThread.Post(() => Finished(target, temporary, error));
        });
    }

    protected override void Update()
    {
        // A stop that was asked for has already cleared the process, so an exit seen here was not
        // requested, whatever its exit code.
        if (_isRecording && _process is { HasExited: true })
        {
            _process.Dispose();
            _process = null;
            Delete(_temporary);
            Fail("the microphone recording stopped by itself");
        }
    }

    /// <summary>
    /// A recording still running is killed rather than finished, so its partial file is deleted.
    /// </summary>
    protected override void OnDestroy()
    {
        Ffmpeg.Kill(_process);
        _process?.Dispose();
        _process = null;
        Delete(_temporary);
    }

    private void Finished(string target, string temporary, string? error)
    {
        if (error is not null)
        {
            Delete(temporary);
            Fail(error);
            return;
        }

        Log.Info("[NAT_VideoRecorderController] HandleRecordingComplete: Recording saved to path: " + target);
        _lastVideoPath = target;
        _isRecording = false;
        _didComplete = true;
        // Stored under the video recorder's key, so a microphone recording replaces the remembered
        // video path.
        World.Application.Preferences.SetString(VideoRecorderController.LastVideoPathKey, target);
    }

    /// <summary>
    /// Only records the outcome; callers deal with the process and the temporary file themselves.
    /// </summary>
    private void Fail(string why)
    {
        Log.Error("[NAT_AudioRecorderController] " + why);
        _isRecording = false;
        _failed = true;
        _failure = why;
    }

    /// <summary>
    /// Does its best and stays silent: an empty path means nothing was started yet, and a leftover
    /// file must not turn into a failure of its own.
    /// </summary>
    private static void Delete(string path)
    {
        try
        {
            if (path.Length > 0)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
#pragma warning restore CA1707
