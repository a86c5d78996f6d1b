using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvane.Core;
using Korvane.Data;
using Korvane.Diagnostics;
using Korvane.Engine;
using Korvane.Loading;
using Korvane.Platform.Desktop;

namespace Korvane.Content;

/// <summary>
/// Application-wide operations that data actions and content reach by name: preferences, messages
/// to scene objects, gravity, render quality, file downloads, reset, restart, quit and opening an
/// address outside the application. Every actionable object carries one on its own object.
/// </summary>
public sealed class EngineRuntimeController : BaseController
{
    private const string Malformed = "[EngineRuntimeController] jsonString malformed: ";

    // Cloth switched off by a reset, with what to give back: kept across resets in one frame so that
    // a second one does not take "off" for the state to restore.
    private readonly Dictionary<Cloth, (bool Enabled, bool UseGravity)> _clothToRestore = [];
    private Routine? _clothReset;

    /// <summary>Opens addresses outside the application.</summary>
    public UrlOpener Opener { get; set; } = UrlOpener.Default;

    public Vector3 DefaultGravityVector => DefaultsOf(World).Gravity;

    public Vector3 DefaultClothGravityVector => DefaultsOf(World).ClothGravity;

    private Preferences Preferences => World.Application.Preferences;

    /// <summary>Two elements: the key and the text.</summary>
    [Message]
    public void SetPlayerPrefString(string jsonString)
    {
        if (Pair(jsonString) is { } pair)
        {
            SetPlayerPrefString(pair.Key, pair.Value);
        }
    }

    /// <summary>Two elements: the key and the number.</summary>
    [Message]
    public void SetPlayerPrefFloat(string jsonString)
    {
        if (Pair(jsonString) is { } pair)
        {
            SetPlayerPrefFloat(pair.Key, pair.Value);
        }
    }

    /// <summary>Two elements: the key and the whole number.</summary>
    [Message]
    public void SetPlayerPrefInt(string jsonString)
    {
        if (Pair(jsonString) is { } pair)
        {
            SetPlayerPrefInt(pair.Key, pair.Value);
        }
    }

    public void SetPlayerPrefString(string key, string stringValue)
    {
        if (IsUsableKey(key))
        {
            Preferences.SetString(key, stringValue ?? string.Empty);
        }
    }

    /// <summary>Stores the number; a text that is not one stores the value already there (0 when none).</summary>
    public void SetPlayerPrefFloat(string key, string floatValue)
    {
        if (IsUsableKey(key))
        {
            Preferences.SetFloat(key, ListText.TryReadFloat(floatValue, out var value) ? value : Preferences.GetFloat(key, 0f));
        }
    }

    /// <summary>Stores the whole number; a text that is not one stores the value already there (0 when none).</summary>
    public void SetPlayerPrefInt(string key, string intValue)
    {
        if (IsUsableKey(key))
        {
            Preferences.SetInt(key, ListText.TryReadInt(intValue, out var value) ? value : Preferences.GetInt(key, 0));
        }
    }

    [Message]
    public void DeletePlayerPref(string key)
    {
        if (IsUsableKey(key))
        {
            Preferences.DeleteKey(key);
        }
    }

    /// <summary>Two elements (target path, message name) or three (and the argument), looked up from this object.</summary>
    [Message]
    public void SendMessageToTarget(string jsonString)
    {
        var parts = ListText.Split(jsonString);
        if (parts.Count is 2 or 3)
        {
            SendMessageToTarget(SceneObject, parts[0], parts[1], parts.Count == 3 ? parts[2] : string.Empty);
        }
        else
        {
            Log.Error(Malformed + jsonString);
        }
    }

    /// <summary>
    /// Two elements: the message name and its argument. One element is unwrapped while it reads as
    /// another list text; a plain name is broadcast without an argument.
    /// </summary>
    [Message]
    public void BroadcastMessageToAll(string jsonString)
    {
        var text = jsonString;
        for (var depth = 0; depth < MaxUnwrap; depth++)
        {
            var parts = ListText.Split(text);
            if (parts.Count == 2)
            {
                BroadcastMessageToAll(parts[0], parts[1]);
                return;
            }

            if (parts.Count != 1)
            {
                break;
            }

            // An element that reads as itself is a name, not a wrapped list: unwrapping it again would never end.
            if (string.Equals(parts[0], text, StringComparison.Ordinal))
            {
                BroadcastMessageToAll(parts[0], string.Empty);
                return;
            }

            text = parts[0];
        }

        Log.Error(Malformed + jsonString);
    }

    /// <summary>Delivers a message to the components of the object at <paramref name="targetName"/>, looked up from <paramref name="context"/>.</summary>
    public void SendMessageToTarget(SceneObject? context, string targetName, string methodName, string argumentValue)
    {
        var target = SceneUtility.FindSceneObject(targetName, context);
        if (target is null)
        {
            Log.Error($"SendMessageToTarget targetGO == null targetName: {targetName} context: {context?.Name}");
            return;
        }

        if (!string.IsNullOrEmpty(methodName))
        {
            target.SendMessage(methodName, string.IsNullOrEmpty(argumentValue) ? null : argumentValue);
        }
    }

    /// <summary>Delivers a message to every component of this object and of everything below it.</summary>
    public void BroadcastMessageToAll(string methodName, string argumentValue)
    {
        if (!string.IsNullOrEmpty(methodName))
        {
            SceneObject.BroadcastMessage(methodName, string.IsNullOrEmpty(argumentValue) ? null : argumentValue);
        }
    }

    /// <summary>The text read over the default gravity: "(0, -5)" keeps the default's z.</summary>
    [Message]
    public void SetGravityVector(string jsonString) => SetGravityVector(ListText.ReadVector3(jsonString, DefaultGravityVector));

    public void SetGravityVector(Vector3 value)
    {
        Log.Info("[EngineRuntimeController] SetGravityVector to: " + Format(value));
        World.Physics.Gravity = value;
    }

    [Message]
    public void ResetGravityVector()
    {
        var value = DefaultGravityVector;
        Log.Info("[EngineRuntimeController] ResetGravityVector to : " + Format(value));
        World.Physics.Gravity = value;
    }

    [Message]
    public void SetClothGravityVector(string jsonString) => SetClothGravityVector(ListText.ReadVector3(jsonString, DefaultClothGravityVector));

    public void SetClothGravityVector(Vector3 value)
    {
        Log.Info("[EngineRuntimeController] SetClothGravityVector to: " + Format(value));
        World.Physics.ClothGravity = value;
        ResetCloth();
    }

    [Message]
    public void ResetClothGravityVector()
    {
        var value = DefaultClothGravityVector;
        Log.Info("[EngineRuntimeController] ResetClothGravityVector to : " + Format(value));
        World.Physics.ClothGravity = value;
        ResetCloth();
    }

    /// <summary>A text that is not a whole number keeps the current level.</summary>
    [Message]
    public void SetQualityLevel(string jsonString)
    {
        if (ListText.TryReadInt(jsonString?.Trim(), out var level))
        {
            SetQualityLevel(level);
        }
    }

    public void SetQualityLevel(int value)
    {
        Log.Info("[EngineRuntimeController] SetQualityLevel to : " + value.ToString(CultureInfo.InvariantCulture));
        World.Quality.SetLevel(value);
    }

    /// <summary>A text that is not a number keeps the current distance.</summary>
    [Message]
    public void SetShadowDistance(string jsonString)
    {
        if (ListText.TryReadFloat(jsonString?.Trim(), out var distance))
        {
            SetShadowDistance(distance);
        }
    }

    public void SetShadowDistance(float distance) => World.Quality.ShadowDistance = distance;

    /// <summary>Queues a file request for the address (cached by the usual rules); logs when it is done.</summary>
    [Message]
    public void DownloadFile(string url)
    {
        var request = new GenericFileRequest(new FileDefinition(url), HandlerType.File, useCache: true, forceDownload: false, requireLatest: false, requireSuccess: true);
        request.RegisterCallbacks(onLoad: _ => Log.Info("[EngineRuntimeController] DownloadFile complete: " + Log.Url(url)));
        request.EnqueueSend();
    }

    [Message]
    public void ResetApp()
    {
        if (DebugController is { } debug)
        {
            debug.ResetApp();
        }
        else
        {
            Log.Info("[EngineRuntimeController] ResetApp: there is no debug controller");
        }
    }

    [Message]
    public void RestartApp()
    {
        if (DebugController is { } debug)
        {
            debug.RestartApp();
        }
        else
        {
            Log.Info("[EngineRuntimeController] RestartApp: there is no debug controller");
        }
    }

    [Message]
    public void SetDeveloperMode(string enable) => SetDeveloperMode(ListText.ReadFlag(enable, false));

    /// <summary>The debug controller's developer mode switch.</summary>
    public void SetDeveloperMode(bool enable)
    {
        if (World.FindFirst<IDeveloperMode>(includeInactive: true) is { } debug)
        {
            debug.SetDevMode(enable);
        }
        else
        {
            Log.Info("[EngineRuntimeController] SetDeveloperMode: there is no debug controller");
        }
    }

    [Message]
    public void QuitApp() => World.Application.Quit();

    /// <summary>Opens http, https and mailto addresses outside the application; anything else is refused and logged.</summary>
    [Message]
    public void OpenUrl(string url) => Opener.Open(url);

    protected override void Awake() => DefaultsOf(World);

    // A reset cut short (the controller leaves) gives the cloth back at once rather than never.
    protected override void OnDisable() => RestoreCloth();

    protected override void OnDestroy() => RestoreCloth();

    // The gravity the scene started with, taken before any content changed it: one per world, shared by every controller.
    private static GravityDefaults DefaultsOf(World world) =>
        world.Services.GetOrAdd(static w => new GravityDefaults(w.Physics.Gravity, w.Physics.ClothGravity));

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0##}, {v.Y:0.0##}, {v.Z:0.0##})");

    private const int MaxUnwrap = 16;

    /// <summary>
    /// Every cloth simulation in the scene off (and without gravity) for one frame, then as it was,
    /// so that each starts again under the new gravity.
    /// </summary>
    private void ResetCloth()
    {
        foreach (var cloth in World.FindAll<Cloth>(includeInactive: true))
        {
            if (!_clothToRestore.ContainsKey(cloth))
            {
                _clothToRestore[cloth] = (cloth.Enabled, cloth.UseGravity);
            }

            cloth.Enabled = false;
            cloth.UseGravity = false;
        }

        if (!IsActiveAndEnabled)
        {
            RestoreCloth();
            return;
        }

        StopRoutine(_clothReset);
        _clothReset = StartRoutine(RestoreClothNextFrame());
    }

    private IEnumerator RestoreClothNextFrame()
    {
        yield return null;
        _clothReset = null;
        RestoreCloth();
    }

    private void RestoreCloth()
    {
        foreach (var (cloth, (enabled, useGravity)) in _clothToRestore)
        {
            if (!cloth.IsDestroyed)
            {
                cloth.Enabled = enabled;
                cloth.UseGravity = useGravity;
            }
        }

        _clothToRestore.Clear();
    }

    private static (string Key, string Value)? Pair(string jsonString)
    {
        var parts = ListText.Split(jsonString);
        if (parts.Count == 2)
        {
            return (parts[0], parts[1]);
        }

        Log.Error(Malformed + jsonString);
        return null;
    }

    private static bool IsUsableKey(string key)
    {
        if (!string.IsNullOrEmpty(key))
        {
            return true;
        }

        Log.Error("[EngineRuntimeController] A preference needs a key");
        return false;
    }

    private IDebugController? DebugController => World.FindFirst<IDebugController>(includeInactive: true);

    private sealed record GravityDefaults(Vector3 Gravity, Vector3 ClothGravity);
}
