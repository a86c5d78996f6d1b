using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.Player.Scripts;

/// <summary>
/// Reads a scripted session: a JSON array of steps, each an object with one key. Anything that
/// cannot be read is refused as a whole, with the step's number and what was wrong.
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
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = "a script is a JSON array of steps";
                return null;
            }

            var steps = new List<ScriptStep>();
            var number = 0;
            foreach (var element in document.RootElement.EnumerateArray())
            {
                number++;
                var step = ReadStep(number, element, out var problem);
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

    private static ScriptStep? ReadStep(int n, JsonElement element, out string problem)
    {
        problem = string.Empty;
        if (element.ValueKind != JsonValueKind.Object || element.EnumerateObject().Count() != 1)
        {
            problem = "a step is an object with exactly one key";
            return null;
        }

        var property = element.EnumerateObject().First();
        var value = property.Value;
        switch (property.Name)
        {
            case "wait":
                return ReadWait(n, value, out problem);
            case "expect":
                return ReadExpect(n, value, out problem);
            case "tap":
                if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
                    && TryNumber(value[0], out var x) && TryNumber(value[1], out var y)
                    && x is >= 0f and <= 1f && y is >= 0f and <= 1f)
                {
                    return new Tap(n, new Vector2(x, y));
                }

                problem = "\"tap\" wants [x, y] with both between 0 and 1";
                return null;
            case "key":
                if (value.ValueKind == JsonValueKind.String && Enum.TryParse<Key>(value.GetString(), ignoreCase: true, out var key)
                    && key != Key.None && Enum.IsDefined(key) && !int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                {
                    return new PressKey(n, key);
                }

                problem = $"\"key\" wants a key name such as \"escape\", not {value}";
                return null;
            case "deeplink":
                if (value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(value.GetString()))
                {
                    return new DeepLink(n, value.GetString()!);
                }

                problem = "\"deeplink\" wants an address";
                return null;
            case "pause" when value.ValueKind == JsonValueKind.True:
                return new PauseApp(n);
            case "resume" when value.ValueKind == JsonValueKind.True:
                return new ResumeApp(n);
            case "screenshot":
                if (value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(value.GetString()))
                {
                    return new Screenshot(n, value.GetString()!);
                }

                problem = "\"screenshot\" wants a file name";
                return null;
            case "device":
                return ReadDevice(n, value, out problem);
            default:
                problem = $"unknown step \"{property.Name}\"";
                return null;
        }
    }

    private static ScriptStep? ReadWait(int n, JsonElement value, out string problem)
    {
        problem = "\"wait\" wants one of {\"seconds\": S}, {\"frames\": N}, {\"state\": \"running\"}, {\"log\": \"text\", \"timeout\": S}";
        if (value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var keys = value.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        if (keys.SetEquals(["seconds"]))
        {
            return TryNumber(value.GetProperty("seconds"), out var s) && s >= 0f && float.IsFinite(s) ? new WaitSeconds(n, s) : null;
        }

        if (keys.SetEquals(["frames"]))
        {
            var frames = value.GetProperty("frames");
            return frames.ValueKind == JsonValueKind.Number && frames.TryGetInt32(out var f) && f >= 0 ? new WaitFrames(n, f) : null;
        }

        if (keys.SetEquals(["state"]))
        {
            return TryState(value.GetProperty("state"), out var state) ? new WaitState(n, state) : null;
        }

        if (keys.Contains("log") && keys.IsSubsetOf(["log", "timeout"]))
        {
            var log = value.GetProperty("log");
            var timeout = DefaultLogTimeout;
            if (log.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(log.GetString())
                || (value.TryGetProperty("timeout", out var t) && !(TryNumber(t, out timeout) && timeout > 0f && float.IsFinite(timeout))))
            {
                return null;
            }

            return new WaitLog(n, log.GetString()!, timeout);
        }

        return null;
    }

    private static ScriptStep? ReadDevice(int n, JsonElement value, out string problem)
    {
        problem = "\"device\" wants one of {\"lookAt\": \"target id\", \"distance\": M, \"tilt\": D, \"roll\": D, \"duration\": S}, {\"lookAway\": true, \"duration\": S}, {\"position\": [x, y, z], \"rotation\": [x, y, z], \"duration\": S}";
        if (value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var keys = value.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        if (!Optional(value, "duration", DeviceDefaults.Duration, out var duration) || duration < 0f)
        {
            problem = "a device step's \"duration\" is a number of seconds, 0 or more";
            return null;
        }

        if (keys.Contains("lookAt") && keys.IsSubsetOf(["lookAt", "distance", "tilt", "roll", "duration"]))
        {
            var target = value.GetProperty("lookAt");
            if (target.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(target.GetString()))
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

            return new DeviceLookAt(n, target.GetString()!, distance, tilt, roll, duration);
        }

        if (keys.Contains("lookAway") && keys.IsSubsetOf(["lookAway", "duration"]))
        {
            return value.GetProperty("lookAway").ValueKind == JsonValueKind.True ? new DeviceLookAway(n, duration) : null;
        }

        if (keys.Contains("position") && keys.IsSubsetOf(["position", "rotation", "duration"]))
        {
            if (!TryVector(value.GetProperty("position"), out var position))
            {
                problem = "\"position\" wants [x, y, z] in metres";
                return null;
            }

            Vector3? rotation = null;
            if (value.TryGetProperty("rotation", out var r))
            {
                if (!TryVector(r, out var euler))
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

    /// <summary>A number member that may be left out; false when it is there but not a finite number.</summary>
    private static bool Optional(JsonElement value, string name, float fallback, out float number)
    {
        number = fallback;
        return !value.TryGetProperty(name, out var member) || TryNumber(member, out number);
    }

    private static bool TryVector(JsonElement value, out Vector3 vector)
    {
        vector = default;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3
            || !TryNumber(value[0], out var x) || !TryNumber(value[1], out var y) || !TryNumber(value[2], out var z))
        {
            return false;
        }

        vector = new Vector3(x, y, z);
        return true;
    }

    private static ScriptStep? ReadExpect(int n, JsonElement value, out string problem)
    {
        problem = "\"expect\" wants one of {\"log\": \"text\"}, {\"noLog\": \"text\"}, {\"state\": \"running\"}, {\"shown\": \"augmentation id\"}, {\"hidden\": \"augmentation id\"}";
        if (value.ValueKind != JsonValueKind.Object || value.EnumerateObject().Count() != 1)
        {
            return null;
        }

        var property = value.EnumerateObject().First();
        var text = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
        return property.Name switch
        {
            "log" when !string.IsNullOrEmpty(text) => new ExpectLog(n, text, Present: true),
            "noLog" when !string.IsNullOrEmpty(text) => new ExpectLog(n, text, Present: false),
            "state" when TryState(property.Value, out var state) => new ExpectState(n, state),
            "shown" when !string.IsNullOrWhiteSpace(text) => new ExpectShown(n, text, Shown: true),
            "hidden" when !string.IsNullOrWhiteSpace(text) => new ExpectShown(n, text, Shown: false),
            _ => null,
        };
    }

    // TryGetSingle throws on anything but a number.
    private static bool TryNumber(JsonElement value, out float number)
    {
        number = 0f;
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out number) && float.IsFinite(number);
    }

    private static bool TryState(JsonElement value, out AppState state)
    {
        state = default;
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        return text is not null && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            && Enum.TryParse(text, ignoreCase: true, out state) && Enum.IsDefined(state);
    }
}
