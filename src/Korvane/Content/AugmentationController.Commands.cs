using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// The command forms: one text each, split into its elements as list texts are (a JSON array, or
/// a comma-separated list), with this controller's object as the context of target paths. A count
/// that does not fit writes "[AugmentationController] jsonString malformed: " and the text.
/// </summary>
public sealed partial class AugmentationController
{
    /// <summary>The whole text is the distance; a text that is not a number keeps the current one.</summary>
    [Message]
    public void SetShadowDistance(string jsonString)
    {
        if (ListText.TryReadFloat(jsonString?.Trim(), out var distance))
        {
            World.Quality.ShadowDistance = distance;
        }
    }

    [Message]
    public void SetPlayerPrefString(string jsonString) =>
        Elements(jsonString, 2, p => World.Application.Preferences.SetString(p[0], p[1]));

    /// <summary>Key and number; a text that is not a number stores the value already there (0 when none).</summary>
    [Message]
    public void SetPlayerPrefFloat(string jsonString) =>
        Elements(jsonString, 2, p =>
        {
            var preferences = World.Application.Preferences;
            preferences.SetFloat(p[0], ListText.TryReadFloat(p[1], out var value) ? value : preferences.GetFloat(p[0], 0f));
        });

    /// <summary>Key and whole number; a text that is not one stores the value already there (0 when none).</summary>
    [Message]
    public void SetPlayerPrefInt(string jsonString) =>
        Elements(jsonString, 2, p =>
        {
            var preferences = World.Application.Preferences;
            preferences.SetInt(p[0], ListText.TryReadInt(p[1], out var value) ? value : preferences.GetInt(p[0], 0));
        });

    /// <summary>The whole text is the key.</summary>
    [Message]
    public void DeletePlayerPref(string key)
    {
        if (!string.IsNullOrEmpty(key))
        {
            World.Application.Preferences.DeleteKey(key);
        }
    }

    [Message]
    public void DeletePlayerPrefInternal(string key) => DeletePlayerPref(key);

    [Message]
    public void SetMaterialIntParameter(string jsonString) =>
        Elements(jsonString, 3, p => SetMaterialIntParameter(SceneObject, p[0], p[1], p[2]));

    [Message]
    public void SetMaterialFloatParameter(string jsonString) =>
        Elements(jsonString, 3, p => SetMaterialFloatParameter(SceneObject, p[0], p[1], p[2]));

    [Message]
    public void SetMaterialVectorParameter(string jsonString) =>
        Elements(jsonString, 3, p => SetMaterialVectorParameter(SceneObject, p[0], p[1], p[2]));

    [Message]
    public void SetMaterialColorParameter(string jsonString) =>
        Elements(jsonString, 3, p => SetMaterialColorParameter(SceneObject, p[0], p[1], p[2]));

    [Message]
    public void SetMaterialTextureParameter(string jsonString) =>
        Elements(jsonString, 3, p => SetMaterialTextureParameter(SceneObject, p[0], p[1], p[2]));

    [Message]
    public void SetImageSprite(string jsonString) =>
        Elements(jsonString, 2, p => SetImageSprite(SceneObject, p[0], p[1]));

    [Message]
    public void SetTextText(string jsonString) =>
        Elements(jsonString, 2, p => SetTextText(SceneObject, p[0], p[1]));

    /// <summary>Target, clip name, sound address.</summary>
    [Message]
    public void SetAudioClip(string jsonString) =>
        Elements(jsonString, 3, p => SetAudioClip(SceneObject, p[0], p[1], p[2]));

    [Message]
    public void SetVideo(string jsonString) =>
        Elements(jsonString, 2, p => SetVideo(SceneObject, p[0], p[1]));

    /// <summary>Target and vector ("Local"), or target, vector and space ("World", "Local", "Camera").</summary>
    [Message]
    public void SetPosition(string jsonString) =>
        Elements(jsonString, 2, 3, p => SetPosition(SceneObject, p[0], p[1], p.Count == 3 ? p[2] : "Local"));

    [Message]
    public void SetRotation(string jsonString) =>
        Elements(jsonString, 2, 3, p => SetRotation(SceneObject, p[0], p[1], p.Count == 3 ? p[2] : "Local"));

    [Message]
    public void SetScale(string jsonString) =>
        Elements(jsonString, 2, p => SetScale(SceneObject, p[0], p[1]));

    /// <summary>Target and parent, and whether the world placement stays (false when left out).</summary>
    [Message]
    public void SetParent(string jsonString) =>
        Elements(jsonString, 2, 3, p => SetParent(SceneObject, p[0], p[1], p.Count == 3 ? p[2] : "false"));

    /// <summary>Target and true or false; any other count does nothing, without a log line.</summary>
    [Message]
    public void SetActive(string jsonString)
    {
        var parts = ListText.Split(jsonString);
        if (parts.Count == 2)
        {
            SetActive(SceneObject, parts[0], parts[1]);
        }
    }

    /// <summary>Parameter and value on this object's animator, or target, parameter and value.</summary>
    [Message]
    public void SetAnimatorParameter(string jsonString) =>
        Elements(jsonString, 2, 3, p =>
        {
            if (p.Count == 2)
            {
                SetAnimatorParameter(SceneObject, string.Empty, p[0], p[1]);
            }
            else
            {
                SetAnimatorParameter(SceneObject, p[0], p[1], p[2]);
            }
        });

    [Message]
    public void SetFlowgraphGlobalVariable(string jsonString) =>
        Elements(jsonString, 2, p => SetFlowgraphGlobalVariable(p[0], p[1]));

    /// <summary>Variable and value of this object's machines, or target, variable and value.</summary>
    [Message]
    public void SetFlowgraphInstanceVariable(string jsonString) =>
        Elements(jsonString, 2, 3, p =>
        {
            if (p.Count == 2)
            {
                SetFlowgraphInstanceVariable(SceneObject, string.Empty, p[0], p[1]);
            }
            else
            {
                SetFlowgraphInstanceVariable(SceneObject, p[0], p[1], p[2]);
            }
        });

    /// <summary>An event for this object's first machine, or target and event.</summary>
    [Message]
    public void SendFlowgraphEvent(string jsonString) =>
        Elements(jsonString, 1, 2, p =>
        {
            if (p.Count == 1)
            {
                SendFlowgraphEvent(SceneObject, string.Empty, p[0]);
            }
            else
            {
                SendFlowgraphEvent(SceneObject, p[0], p[1]);
            }
        });

    /// <summary>Destination and duration for this object, or target, destination and duration.</summary>
    [Message]
    public void MoveTransformTo(string jsonString) =>
        Elements(jsonString, 2, 3, p =>
        {
            if (p.Count == 2)
            {
                MoveTransformTo(SceneObject, string.Empty, p[0], p[1]);
            }
            else
            {
                MoveTransformTo(SceneObject, p[0], p[1], p[2]);
            }
        });

    /// <summary>Target and message name, and the argument.</summary>
    [Message]
    public void SendMessageToTarget(string jsonString) =>
        Elements(jsonString, 2, 3, p => SendMessageToTarget(SceneObject, p[0], p[1], p.Count == 3 ? p[2] : string.Empty));

    private static void Elements(string jsonString, int count, Action<List<string>> apply) => Elements(jsonString, count, count, apply);

    private static void Elements(string jsonString, int fewest, int most, Action<List<string>> apply)
    {
        var parts = ListText.Split(jsonString);
        if (parts.Count < fewest || parts.Count > most)
        {
            Log.Error(Malformed + jsonString);
            return;
        }

        apply(parts);
    }
}
