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
                problem = "device steps need the AR tracking layer, which this build does not have";
                return null;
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

    private static ScriptStep? ReadExpect(int n, JsonElement value, out string problem)
    {
        problem = "\"expect\" wants one of {\"log\": \"text\"}, {\"noLog\": \"text\"}, {\"state\": \"running\"}";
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
