/*
 * Turns the text of a session script into typed step objects and works out whether their fixed
 * running time fits a limit. Load reads and decodes a file and passes the text to Parse, which
 * walks the array in order and has ReadStep choose a reader by the step's single key. A reader
 * fails by returning null with a problem text; Parse stops at the first such failure, adds the
 * step's number and drops the steps already read. CheckWithin works on a finished list and has to
 * be called separately, since neither Load nor Parse runs it. Nothing is remembered between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Player.Scripts;

/// <summary>
/// Reads a scripted session: a JSON array of steps, each an object with one key. Anything that
/// cannot be read is refused as a whole, with the step's number and what was wrong (in the step's
/// own words, which say what it wants, rather than a JSON path).
/// </summary>
internal static class SessionScript
{
    /// <summary>How long a wait for a state may take, in seconds of game time.</summary>
    public const float StateTimeout = 60f;

    /// <summary>How long a wait for a log line may take when the step does not say.</summary>
    public const float DefaultLogTimeout = 10f;

    /// <summary>How long a drag takes when the step does not say.</summary>
    public const float DefaultDragDuration = 0.3f;
    /// <summary>How long a pinch takes when the step does not say, in seconds of game time.</summary>
    public const float DefaultPinchDuration = 0.5f;

    /// <summary>How long a whole session may take on the clock when <c>--script-timeout</c> does not say: ten minutes.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromMinutes(10);

    /// <summary>The longest limit a session may be given: a day. Anything longer is no limit.</summary>
    public static readonly TimeSpan MaxLimit = TimeSpan.FromDays(1);

    /// <summary>The largest frame count a wait may have: a year of frames at 60 a second, well inside the frame counter.</summary>
    public const int MaxFrames = 60 * 60 * 24 * 365;

    /// <summary>What a device step takes when it does not say.</summary>
    private static class DeviceDefaults
    {
        /// <summary>
        /// In metres; used only by the "lookAt" form.
        /// </summary>
        public const float Distance = 0.4f;
        /// <summary>
        /// In seconds, and shared by all three forms of the device step. A step that leaves it out
        /// therefore adds nothing to the total in CheckWithin.
        /// </summary>
        public const float Duration = 0f;
    }

    /// <summary>Larger files are no scripts: they are refused before they are read.</summary>
    public const long MaxFileBytes = 4L << 20;

    /// <summary>
    /// Returns null exactly when a stage fails, with the reason in the error. Failures to read or
    /// decode name the path; those from Parse do not, so a caller that wants the file named there
    /// must add it.
    /// </summary>
    public static List<ScriptStep>? Load(string path, out string error)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            error = $"{path} {e.Problem}";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Only the listed kinds of exception become an error text; others pass through to the
            // caller.
            error = $"{path} cannot be read: {e.Message}";
            return null;
        }

        if (!Utf8Text.TryDecode(bytes, out var text, out var problem))
        {
            error = $"{path}: {problem}";
            return null;
        }

        return Parse(text, out error);
    }

    /// <summary>
    /// An empty array is a valid script and gives an empty list, so callers must tell null
    /// (refused) from empty (nothing to do). The error is an empty string on success.
    /// </summary>
    public static List<ScriptStep>? Parse(string json, out string error)
    {
        error = string.Empty;
        JsonDocument document;
        try
        {
            // Scripts may carry comments and trailing commas, which strict JSON forbids.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }

        // The elements cannot be read once the document is disposed, so each step is built inside
        // this block and holds plain strings, numbers and enum values. A new kind of step must not
        // keep a JsonItem.
        using (document)
        {
            var root = JsonItem.Root(document.RootElement);
            if (root.Kind != JsonValueKind.Array)
            {
                error = "a script is a JSON array of steps";
                return null;
            }

            var steps = new List<ScriptStep>();
            var number = 0;
            foreach (var item in root.Items())
            {
                // Raised before the step is read, so the first step is number 1 both in errors and
                // in the step itself.
                number++;
                var step = ReadStep(number, item, out var problem);
                // Null alone marks a failure. Some readers leave their usage text in the problem
                // even when they succeed, so the text must not be used as the test.
                if (step is null)
                {
                    error = $"step {number}: {problem}";
                    return null;
                }

                steps.Add(step);
            }

            return steps;
        }
    }

    /// <summary>
    /// Why the steps could never finish within <paramref name="limit"/>: the waits and moves that
    /// always take their whole time (seconds, frames at <paramref name="framesPerSecond"/>, a
    /// device move's duration) add up past it. Null when they fit. A frame count is never left to
    /// run past the end of the frame counter.
    /// </summary>
    public static string? CheckWithin(IReadOnlyList<ScriptStep> steps, TimeSpan limit, double? framesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var total = 0.0;
        foreach (var step in steps)
        {
            // Gives each step the seconds it is sure to take and the words to describe it. Without
            // a positive frame rate a wait for frames counts as 0, because its length in seconds
            // is unknown. Step kinds not named here also count as 0, among them waits for a log
            // line or a state, which may end early.
            var (takes, what) = step switch
            {
                WaitSeconds wait => ((double)wait.Seconds, $"a wait of {Seconds(wait.Seconds)} s"),
                WaitFrames frames => (framesPerSecond is > 0 ? frames.Frames / framesPerSecond.Value : 0.0,
                    string.Create(CultureInfo.InvariantCulture, $"a wait of {frames.Frames} frames ({frames.Frames / (framesPerSecond ?? 1.0):0.###} s at {framesPerSecond ?? 0:0.##} frames a second)")),
                DeviceStep move => ((double)move.Duration, $"a device move of {Seconds(move.Duration)} s"),
                _ => (0.0, string.Empty),
            };
            total += takes;
            // A total equal to the limit still fits. With a limit of 600 s, waits of 400 s and 250
            // s fail at the second one, where the total reaches 650; the message then says that
            // the steps before it take 400 s. That clause is left out when the step is too long by
            // itself, as nothing came before it.
            if (total > limit.TotalSeconds)
            {
                return string.Create(
                    CultureInfo.InvariantCulture,
                    $"step {step.Number}: {what} cannot finish within the session's limit of {limit.TotalSeconds:0.###} s{(takes < total ? $" after the {total - takes:0.###} s the steps before it take" : string.Empty)} (--script-timeout)");
            }
        }

        return null;
    }

    /// <summary>
    /// Switches to an exponent from ten million up, so that a huge value stays short in the
    /// message: 12500000 becomes 1.25e+7, while 2.5 stays 2.5. The invariant culture keeps the
    /// decimal point the same on every machine.
    /// </summary>
    private static string Seconds(double seconds) =>
        seconds.ToString(seconds < 1e7 ? "0.###" : "0.##e+0", CultureInfo.InvariantCulture);

    private static ScriptStep? ReadStep(int n, JsonItem item, out string problem)
    {
        problem = string.Empty;
        // Anything but an object becomes an empty list, so the count below refuses a bare number,
        // {} and an object with two keys with the same message.
        var members = item.Kind == JsonValueKind.Object ? item.Members().ToList() : [];
        if (members.Count != 1)
        {
            problem = "a step is an object with exactly one key";
            return null;
        }

        var (name, value) = members[0];
        // Step names are matched with their exact case: "Tap" ends in the default branch as an
        // unknown step.
        switch (name)
        {
            case "wait":
                return ReadWait(n, value, out problem);
            case "expect":
                return ReadExpect(n, value, out problem);
            case "tap":
                if (value.TryNumbers(2, out var point) && point[0] is >= 0f and <= 1f && point[1] is >= 0f and <= 1f)
                {
                    return new Tap(n, new Vector2(point[0], point[1]));
                }

                problem = "\"tap\" wants [x, y] with both between 0 and 1";
                return null;
            case "drag":
                return ReadDrag(n, value, out problem);
            case "key":
                // Enum.TryParse also accepts a number written as text, so "27" would pass as
                // whatever key has that value; the integer test refuses it. IsDefined drops values
                // that name no key, and Key.None is refused although it is defined. Case does not
                // matter.
                if (value.TryText(out var keyName) && Enum.TryParse<Key>(keyName, ignoreCase: true, out var key)
                    && key != Key.None && Enum.IsDefined(key) && !int.TryParse(keyName, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    return new PressKey(n, key);
                }

                problem = $"\"key\" wants a key name such as \"escape\", not {value.Element}";
                return null;
            case "pinch":
                return ReadPinch(n, value, out problem);
            case "deeplink":
                if (value.TryText(out var url) && !string.IsNullOrWhiteSpace(url))
                {
                    return new DeepLink(n, url);
                }

                problem = "\"deeplink\" wants an address";
                return null;
            // Only the literal true selects this step. With another value the guard fails and the
            // step falls through to the default branch, as it does for "resume" and "photo".
            case "pause" when value.Kind == JsonValueKind.True:
                return new PauseApp(n);
            case "resume" when value.Kind == JsonValueKind.True:
                return new ResumeApp(n);
            case "screenshot":
                if (value.TryText(out var file) && !string.IsNullOrWhiteSpace(file))
                {
                    return new Screenshot(n, file);
                }

                problem = "\"screenshot\" wants a file name";
                return null;
            case "device":
                return ReadDevice(n, value, out problem);
            case "photo" when value.Kind == JsonValueKind.True:
                return new TakePhoto(n);
            case "record":
                // The exact key set refuses extra members as well as a missing "seconds". The kind
                // is tested first, so the members are listed only for an object.
                if (value.Kind == JsonValueKind.Object && Keys(value).SetEquals(["seconds"]) && value.Member("seconds").TryNumber(out var seconds) && seconds > 0f)
                {
                    return new RecordVideo(n, seconds);
                }

                problem = "\"record\" wants {\"seconds\": S} with S above 0";
                return null;
            default:
                problem = $"unknown step \"{name}\"";
                return null;
        }
    }

    /// <summary>
    /// The set of keys decides which form is meant, so forms cannot be mixed: {"seconds": 1,
    /// "frames": 5} matches none of them and is refused.
    /// </summary>
    private static ScriptStep? ReadWait(int n, JsonItem value, out string problem)
    {
        // Set before any test, so that each plain null return below already carries the usage
        // text. Only the frame count replaces it with something narrower.
        problem = "\"wait\" wants one of {\"seconds\": S}, {\"frames\": N}, {\"state\": \"running\"}, {\"log\": \"text\", \"timeout\": S}";
        if (value.Kind != JsonValueKind.Object)
        {
            return null;
        }

        var keys = Keys(value);
        if (keys.SetEquals(["seconds"]))
        {
            return value.Member("seconds").TryNumber(out var s) && s >= 0f ? new WaitSeconds(n, s) : null;
        }

        if (keys.SetEquals(["frames"]))
        {
            var frames = value.Member("frames");
            // MaxFrames is 31536000. A count of 40000000 fails here but is whole and not negative,
            // so the check below names the allowed range; -1 or 1.5 keeps the general usage text.
            if (frames.TryInteger(out var f) && f is >= 0 and <= MaxFrames)
            {
                return new WaitFrames(n, f);
            }

            // The frame counter is an int: a count near its end would wrap round and end at once.
            if (frames.TryDouble(out var whole) && whole >= 0 && whole == Math.Floor(whole))
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"\"frames\" wants a whole number from 0 to {MaxFrames}");
            }

            return null;
        }

        if (keys.SetEquals(["state"]))
        {
            return TryState(value.Member("state"), out var state) ? new WaitState(n, state) : null;
        }

        // Contains makes "log" required, while IsSubsetOf leaves "timeout" optional and still
        // refuses a misspelt key instead of silently using the default.
        if (keys.Contains("log") && keys.IsSubsetOf(["log", "timeout"]))
        {
            var timeout = DefaultLogTimeout;
            // A timeout of 0 is refused, unlike a wait of 0 seconds. Text made only of spaces is
            // accepted, since only an empty one is turned away.
            if (!value.Member("log").TryText(out var log) || log.Length == 0
                || !Optional(value, "timeout", DefaultLogTimeout, out timeout) || timeout <= 0f)
            {
                return null;
            }

            return new WaitLog(n, log, timeout);
        }

        return null;
    }

    /// <summary>
    /// The form is chosen by its leading key, "lookAt", "lookAway" or "position", and each form
    /// allows only its own keys. "tilt" beside "position", for example, matches no form and gets
    /// the general usage text.
    /// </summary>
    private static ScriptStep? ReadDevice(int n, JsonItem value, out string problem)
    {
        problem = "\"device\" wants one of {\"lookAt\": \"target id\", \"distance\": M, \"tilt\": D, \"roll\": D, \"duration\": S}, {\"lookAway\": true, \"duration\": S}, {\"position\": [x, y, z], \"rotation\": [x, y, z], \"duration\": S}";
        if (value.Kind != JsonValueKind.Object)
        {
            return null;
        }

        var keys = Keys(value);
        // Read before the form is known because every form shares it, so a bad duration is
        // reported ahead of any other mistake in the step.
        if (!Optional(value, "duration", DeviceDefaults.Duration, out var duration) || duration < 0f)
        {
            problem = "a device step's \"duration\" is a number of seconds, 0 or more";
            return null;
        }

        if (keys.Contains("lookAt") && keys.IsSubsetOf(["lookAt", "distance", "tilt", "roll", "duration"]))
        {
            if (!value.Member("lookAt").TryText(out var target) || string.IsNullOrWhiteSpace(target))
            {
                problem = "\"lookAt\" wants a target id";
                return null;
            }

            // Only the distance has a lower bound; tilt and roll may be negative and are 0 when
            // left out.
            if (!Optional(value, "distance", DeviceDefaults.Distance, out var distance) || distance <= 0f
                || !Optional(value, "tilt", 0f, out var tilt) || !Optional(value, "roll", 0f, out var roll))
            {
                problem = "\"lookAt\" wants a \"distance\" in metres above 0 and \"tilt\" and \"roll\" in degrees";
                return null;
            }

            return new DeviceLookAt(n, target, distance, tilt, roll, duration);
        }

        if (keys.Contains("lookAway") && keys.IsSubsetOf(["lookAway", "duration"]))
        {
            return value.Member("lookAway").Kind == JsonValueKind.True ? new DeviceLookAway(n, duration) : null;
        }

        if (keys.Contains("position") && keys.IsSubsetOf(["position", "rotation", "duration"]))
        {
            if (!value.Member("position").TryVector3(out var position))
            {
                problem = "\"position\" wants [x, y, z] in metres";
                return null;
            }

            Vector3? rotation = null;
            // A missing rotation is passed on as null, which keeps it distinct from [0, 0, 0]. An
            // explicit JSON null has a kind of its own, so it does not count as missing and goes
            // to TryVector3.
            if (value.Member("rotation") is { Kind: not JsonValueKind.Undefined } r)
            {
                if (!r.TryVector3(out var euler))
                {
                    problem = "\"rotation\" wants [x, y, z] in degrees";
                    return null;
                }

                rotation = euler;
            }

            return new DeviceMoveTo(n, position, rotation, duration);
        }

        return null;
    }

    private static ScriptStep? ReadDrag(int n, JsonItem value, out string problem)
    {
        problem = "\"drag\" wants {\"from\": [x, y], \"to\": [x, y], \"duration\": S} with points between 0 and 1 and seconds 0 or more";
        // The subset test only refuses unknown keys. "from" and "to" are required because TryPoint
        // has no fallback for them; only the duration has one, and it may be 0.
        if (value.Kind != JsonValueKind.Object || !Keys(value).IsSubsetOf(["from", "to", "duration"])
            || !TryPoint(value.Member("from"), out var from) || !TryPoint(value.Member("to"), out var to)
            || !Optional(value, "duration", DefaultDragDuration, out var duration) || duration < 0f)
        {
            return null;
        }

        return new Drag(n, from, to, duration);
    }

    /// <summary>
    /// Needs exactly two numbers, each from 0 to 1 with both ends included. On failure the point
    /// stays at its default, so callers must check the result first.
    /// </summary>
    private static bool TryPoint(JsonItem value, out Vector2 point)
    {
        point = default;
        if (!value.TryNumbers(2, out var xy) || xy[0] is < 0f or > 1f || xy[1] is < 0f or > 1f)
        {
            return false;
        }

        point = new Vector2(xy[0], xy[1]);
        return true;
    }

    private static ScriptStep? ReadPinch(int n, JsonItem value, out string problem)
    {
        problem = "\"pinch\" wants {\"scale\": S, \"duration\": S}: a scale above 0 (above 1 spreads the fingers) and a duration in seconds, 0 or more";
        if (value.Kind != JsonValueKind.Object || !Keys(value).Contains("scale") || !Keys(value).IsSubsetOf(["scale", "duration"]))
        {
            return null;
        }

        // A scale of 0 or less is refused; 0.5 halves the distance between the fingers, 1 leaves
        // it as it is.
        if (!value.Member("scale").TryNumber(out var scale) || scale <= 0f
            || !Optional(value, "duration", DefaultPinchDuration, out var duration) || duration < 0f)
        {
            return null;
        }

        return new Pinch(n, scale, duration);
    }

    /// <summary>
    /// Ordinal comparison makes member names case-sensitive, so "Seconds" is not "seconds",
    /// although key and state names in values ignore case.
    /// </summary>
    private static HashSet<string> Keys(JsonItem value) => value.Members().Select(m => m.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>A number member that may be left out (null is not leaving it out); false when it is there but not a finite number.</summary>
    private static bool Optional(JsonItem value, string name, float fallback, out float number)
    {
        number = fallback;
        var member = value.Member(name);
        // When the member is missing the second test is skipped and the fallback stands. When it
        // is present TryNumber writes the number, so after a false result the number must not be
        // used.
        return member.Kind == JsonValueKind.Undefined || member.TryNumber(out number);
    }

    private static ScriptStep? ReadExpect(int n, JsonItem value, out string problem)
    {
        problem = "\"expect\" wants one of {\"log\": \"text\"}, {\"noLog\": \"text\"}, {\"state\": \"running\"}, {\"ui\": \"object path or text\"}, {\"noUi\": \"object path or text\"}, {\"shown\": \"augmentation id\"}, {\"hidden\": \"augmentation id\"}, {\"decoded\": \"value\"}, {\"file\": \"path or pattern\"}";
        var members = value.Kind == JsonValueKind.Object ? value.Members().ToList() : [];
        if (members.Count != 1)
        {
            return null;
        }

        var (name, member) = members[0];
        // Null for a value that is not text, which makes the guard of each text form below fail
        // and the step be refused.
        var text = member.TryText(out var t) ? t : null;
        return name switch
        {
            "log" when !string.IsNullOrEmpty(text) => new ExpectLog(n, text, Present: true),
            "noLog" when !string.IsNullOrEmpty(text) => new ExpectLog(n, text, Present: false),
            "state" when TryState(member, out var state) => new ExpectState(n, state),
            "ui" when !string.IsNullOrEmpty(text) => new ExpectUI(n, text, Present: true),
            "noUi" when !string.IsNullOrEmpty(text) => new ExpectUI(n, text, Present: false),
            "shown" when !string.IsNullOrWhiteSpace(text) => new ExpectShown(n, text, Shown: true),
            "hidden" when !string.IsNullOrWhiteSpace(text) => new ExpectShown(n, text, Shown: false),
            "decoded" when !string.IsNullOrEmpty(text) => new ExpectDecoded(n, text),
            "file" when !string.IsNullOrWhiteSpace(text) && !Path.GetDirectoryName(text)!.AsSpan().ContainsAny('*', '?') => new ExpectFile(n, text),
            _ => null,
        };
    }

    /// <summary>
    /// Accepts a state by name in any case, for both "wait" and "expect". Text such as "1" is
    /// refused first, because Enum.TryParse would take it as the state with that value.
    /// </summary>
    private static bool TryState(JsonItem value, out AppState state)
    {
        state = default;
        return value.TryText(out var text) && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            && Enum.TryParse(text, ignoreCase: true, out state) && Enum.IsDefined(state);
    }
}
