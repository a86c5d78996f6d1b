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

    /// <summary>What a device step takes when it does not say.</summary>
    private static class DeviceDefaults
    {
        public const float Distance = 0.4f;
        public const float Duration = 0f;
    }

    public static List<ScriptStep>? Load(string path, out string error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"{path} cannot be read: {e.Message}";
            return null;
        }

        return Parse(text, out error);
    }

    public static List<ScriptStep>? Parse(string json, out string error)
    {
        error = string.Empty;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }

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
                number++;
                var step = ReadStep(number, item, out var problem);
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

    private static ScriptStep? ReadStep(int n, JsonItem item, out string problem)
    {
        problem = string.Empty;
        var members = item.Kind == JsonValueKind.Object ? item.Members().ToList() : [];
        if (members.Count != 1)
        {
            problem = "a step is an object with exactly one key";
            return null;
        }

        var (name, value) = members[0];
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
            case "key":
                if (value.TryText(out var keyName) && Enum.TryParse<Key>(keyName, ignoreCase: true, out var key)
                    && key != Key.None && Enum.IsDefined(key) && !int.TryParse(keyName, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    return new PressKey(n, key);
                }

                problem = $"\"key\" wants a key name such as \"escape\", not {value.Element}";
                return null;
            case "deeplink":
                if (value.TryText(out var url) && !string.IsNullOrWhiteSpace(url))
                {
                    return new DeepLink(n, url);
                }

                problem = "\"deeplink\" wants an address";
                return null;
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

    private static ScriptStep? ReadWait(int n, JsonItem value, out string problem)
    {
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
            return value.Member("frames").TryInteger(out var f) && f >= 0 ? new WaitFrames(n, f) : null;
        }

        if (keys.SetEquals(["state"]))
        {
            return TryState(value.Member("state"), out var state) ? new WaitState(n, state) : null;
        }

        if (keys.Contains("log") && keys.IsSubsetOf(["log", "timeout"]))
        {
            var timeout = DefaultLogTimeout;
            if (!value.Member("log").TryText(out var log) || log.Length == 0
                || !Optional(value, "timeout", DefaultLogTimeout, out timeout) || timeout <= 0f)
            {
                return null;
            }

            return new WaitLog(n, log, timeout);
        }

        return null;
    }

    private static ScriptStep? ReadDevice(int n, JsonItem value, out string problem)
    {
        problem = "\"device\" wants one of {\"lookAt\": \"target id\", \"distance\": M, \"tilt\": D, \"roll\": D, \"duration\": S}, {\"lookAway\": true, \"duration\": S}, {\"position\": [x, y, z], \"rotation\": [x, y, z], \"duration\": S}";
        if (value.Kind != JsonValueKind.Object)
        {
            return null;
        }

        var keys = Keys(value);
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

    private static HashSet<string> Keys(JsonItem value) => value.Members().Select(m => m.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>A number member that may be left out (null is not leaving it out); false when it is there but not a finite number.</summary>
    private static bool Optional(JsonItem value, string name, float fallback, out float number)
    {
        number = fallback;
        var member = value.Member(name);
        return member.Kind == JsonValueKind.Undefined || member.TryNumber(out number);
    }

    private static ScriptStep? ReadExpect(int n, JsonItem value, out string problem)
    {
        problem = "\"expect\" wants one of {\"log\": \"text\"}, {\"noLog\": \"text\"}, {\"state\": \"running\"}, {\"shown\": \"augmentation id\"}, {\"hidden\": \"augmentation id\"}, {\"file\": \"pattern\"}";
        var members = value.Kind == JsonValueKind.Object ? value.Members().ToList() : [];
        if (members.Count != 1)
        {
            return null;
        }

        var (name, member) = members[0];
        var text = member.TryText(out var t) ? t : null;
        return name switch
        {
            "log" when !string.IsNullOrEmpty(text) => new ExpectLog(n, text, Present: true),
            "noLog" when !string.IsNullOrEmpty(text) => new ExpectLog(n, text, Present: false),
            "state" when TryState(member, out var state) => new ExpectState(n, state),
            "shown" when !string.IsNullOrWhiteSpace(text) => new ExpectShown(n, text, Shown: true),
            "hidden" when !string.IsNullOrWhiteSpace(text) => new ExpectShown(n, text, Shown: false),
            "file" when !string.IsNullOrWhiteSpace(text) && !Path.GetDirectoryName(text)!.AsSpan().ContainsAny('*', '?') => new ExpectFile(n, text),
            _ => null,
        };
    }

    private static bool TryState(JsonItem value, out AppState state)
    {
        state = default;
        return value.TryText(out var text) && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            && Enum.TryParse(text, ignoreCase: true, out state) && Enum.IsDefined(state);
    }
}
