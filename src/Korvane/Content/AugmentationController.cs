/*
 * Applies text commands to scene objects. An operation first resolves its target or materials
 * below a context object, then reads its text values, mostly with the current value or a fixed
 * default as the fallback, and writes the result to the transform, component or material. Pictures
 * and sounds given by address are queued as requests whose load callback finishes the work later,
 * while timed moves run as a routine over several steps. The state kept between calls is the
 * content camera, which "Camera" space depends on, and the set of action names already reported.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Loading;

namespace Korvane.Content;

/// <summary>
/// What data and content do to the objects inside an augmentation's loaded packages: move,
/// rotate, scale, re-parent, show and hide them, set material properties, texts, pictures and
/// sounds, and pass messages on. Each operation takes the object in which target paths are looked
/// up (a package's content object); an empty target is that object itself.
/// </summary>
/// <remarks>
/// These are the operations the content actions call. Animator parameters and the content state
/// machines need players this build does not have yet: their actions are logged and do nothing.
/// </remarks>
public sealed class AugmentationController : BaseController
{
    /// <summary>
    /// Action names already logged by NotInThisBuild. Names are compared ordinally, so two
    /// spellings that differ in case are logged separately.
    /// </summary>
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The camera that draws this content: the main camera at creation, until the content cameras set their own.</summary>
    public Camera? ContentCamera { get; private set; }

    /// <summary>
    /// Null is accepted: "Camera" placements then leave their target where it is, because
    /// CameraTransform gives null.
    /// </summary>
    public void SetContentCamera(Camera? camera) => ContentCamera = camera;

    /// <summary>Says once per action that this build cannot do it.</summary>
    public void NotInThisBuild(string? actionName)
    {
        // Add returns false for a name already in the set, so one test both checks and records. A
        // null name is filed as the empty string and shares its single log line.
        if (_reportedMissing.Add(actionName ?? string.Empty))
        {
            Log.Info($"[AugmentationController] {actionName} is not in this build; ignored");
        }
    }

    /// <summary>Loads a video into the player on the target (or the first one under it).</summary>
    public void SetVideo(SceneObject context, string targetName, string videoUrl) =>
        Media.MediaRuntimeController.SetVideo(context, targetName, videoUrl);

    /// <summary>"World" and "Camera" start from the world position, "Local" (or no space) from the local one.</summary>
    public void SetPosition(SceneObject context, string targetName, string positionValue, string spaceName)
    {
        if (Target(context, targetName, "SetPosition targetGO == null targetName: ") is not { } target)
        {
            return;
        }

        // The comparison is exact. An empty space or "Local" counts as local, but "local" in lower
        // case does not: it matches no case below, reaches the default branch with this flag
        // false, and the target stays put.
        var local = string.IsNullOrEmpty(spaceName) || spaceName == "Local";
        // The fallback handed to the reader has to be in the same frame as the later write. Local
        // text therefore falls back on the local position, so that a value the text does not
        // supply doesn't shift a parented object.
        var position = ListText.ReadVector3(positionValue, local ? target.Transform.LocalPosition : target.Transform.Position);
        Log.Info($"SetPosition targetGO: {target.Name} position: {Text(position)}");
        switch (spaceName)
        {
            case "World":
                target.Transform.Position = position;
                break;
            case "Camera":
                // Without a live camera the target is not moved. Otherwise the vector is a point
                // in the camera's own frame: with an unrotated, unscaled camera at (1, 0, 0), the
                // text's (0, 0, 2) ends up at (1, 0, 2) in the world.
                if (CameraTransform is { } camera)
                {
                    target.Transform.Position = camera.TransformPoint(position);
                }

                break;
            default:
                if (local)
                {
                    target.Transform.LocalPosition = position;
                }

                break;
        }
    }

    public void SetRotation(SceneObject context, string targetName, string eulerAnglesValue, string spaceName)
    {
        if (Target(context, targetName, "SetRotation targetGO == null targetName: ") is not { } target)
        {
            return;
        }

        // Follows the same space rule as SetPosition: empty or exactly "Local" is local, and an
        // unknown name changes nothing.
        var local = string.IsNullOrEmpty(spaceName) || spaceName == "Local";
        var angles = ListText.ReadVector3(eulerAnglesValue, local ? target.Transform.LocalEulerAngles : target.Transform.EulerAngles);
        Log.Info($"SetRotation targetGO: {target.Name} rotVector: {Text(angles)}");
        switch (spaceName)
        {
            case "World":
                target.Transform.Rotation = Rotations.FromEuler(angles);
                break;
            case "Camera":
                if (CameraTransform is { } camera)
                {
                    // The angles are added axis by axis before the rotation is built, which is not
                    // the same as composing two rotations. A camera at (0, 90, 0) and a text of
                    // (0, 45, 0) give (0, 135, 0) in the world.
                    target.Transform.Rotation = Rotations.FromEuler(camera.EulerAngles + angles);
                }

                break;
            default:
                if (local)
                {
                    target.Transform.LocalRotation = Rotations.FromEuler(angles);
                }

                break;
        }
    }

    public void SetScale(SceneObject context, string targetName, string scaleValue)
    {
        if (Target(context, targetName, "SetScale targetGO == null targetName: ") is not { } target)
        {
            return;
        }

        // Scale has no space argument; the value is always relative to the parent, with the
        // present local scale as the fallback.
        var scale = ListText.ReadVector3(scaleValue, target.Transform.LocalScale);
        Log.Info($"SetScale targetGO: {target.Name} value: {Text(scale)}");
        target.Transform.LocalScale = scale;
    }

    public void SetParent(SceneObject context, string targetName, string parentName, string worldPositionStays)
    {
        if (Target(context, targetName, "SetParent targetGO == null targetName: ") is not { } target)
        {
            return;
        }

        // The parent is looked up from the same context as the target, not from the target itself.
        // This look-up bypasses Target, so it logs its own error, and the hierarchy stays
        // unchanged when it fails.
        if (SceneUtility.FindSceneObject(parentName, context) is not { } parent)
        {
            Log.Error("SetParent parentGO == null");
            return;
        }

        Log.Info($"SetParent targetGO: {target.Name} parentGO: {parent.Name}");
        // The flag falls back to false, in which case the local placement is kept and the object
        // may jump in the world; true keeps the world placement instead.
        target.Transform.SetParent(parent.Transform, ListText.ReadFlag(worldPositionStays, false));
    }

    public void SetActive(SceneObject context, string targetName, string enable)
    {
        if (Target(context, targetName, "SetActive targetGO == null targetName: ") is { } target)
        {
            // The fallback is false, so a text that cannot be read as a flag hides the target
            // rather than leaving it as it was.
            target.SetActive(ListText.ReadFlag(enable, false));
        }
    }

    /// <summary>Moves the target to the destination over the duration (seconds of game time), following it if it moves.</summary>
    public void MoveTransformTo(SceneObject context, string targetName, string destinationName, string durationValue) =>
        StartRoutine(MoveTo(context, targetName, destinationName, durationValue));

    public void SetTextText(SceneObject context, string targetName, string textValue)
    {
        // A text component on the target itself wins over one below it, and the search below
        // includes inactive objects, so hidden labels can be filled before they are shown. A
        // missing target is logged by Target; a missing text component ends the call silently.
        if (Target(context, targetName, "SetTextText targetGO == null targetName: ") is not { } target
            || (target.GetComponent<Text>() ?? target.GetComponentInChildren<Text>(includeInactive: true)) is not { } text)
        {
            return;
        }

        Log.Info($"SetTextText targetGO: {target.Name} textValue: {textValue}");
        text.Content = textValue;
    }

    /// <summary>Downloads the picture and shows it on the target's image.</summary>
    public void SetImageSprite(SceneObject context, string targetName, string imageUrl)
    {
        // The image is checked before the request is made, so nothing is downloaded when there is
        // nowhere to show it.
        if (Target(context, targetName, "SetImageSprite targetGO == null targetName: ") is not { } target || ImageOf(target) is null)
        {
            return;
        }

        Log.Info($"SetImageSprite targetGO: {target.Name} imageUrl: {imageUrl}");
        var request = new TextureRequest(new FileDefinition(imageUrl));
        // The callback passes the context and path rather than the target found above, so the
        // look-up runs again when the picture arrives. Objects may have been renamed, moved or
        // removed in the meantime.
        request.RegisterCallbacks(onLoad: picture => SetImageSprite(context, targetName, picture));
        request.EnqueueSend();
    }

    /// <summary>The whole picture becomes the target image's sprite.</summary>
    public void SetImageSprite(SceneObject context, string targetName, Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (Target(context, targetName, "SetImageSprite targetGO == null targetName: ") is not { } target || ImageOf(target) is not { } shown)
        {
            return;
        }

        Log.Info($"SetImageSprite targetGO: {target.Name} image: {image.Name}");
        shown.Sprite = Sprite.Create(image);
    }

    public void SetMaterialIntParameter(SceneObject context, string targetName, string propertyName, string intValue)
    {
        Log.Info($"SetMaterialIntParameter targetName: {targetName} propertyName: {propertyName} intValue: {intValue}");
        foreach (var material in Materials(context, targetName, propertyName))
        {
            // A text that is not a whole number leaves the materials' values untouched, unlike the
            // readers that take a default.
            if (ListText.TryReadInt(intValue, out var value))
            {
                material.SetInt(propertyName, value);
            }
        }
    }

    public void SetMaterialFloatParameter(SceneObject context, string targetName, string propertyName, string floatValue)
    {
        foreach (var material in Materials(context, targetName, propertyName))
        {
            if (ListText.TryReadFloat(floatValue, out var value))
            {
                material.SetFloat(propertyName, value);
            }
        }
    }

    public void SetMaterialVectorParameter(SceneObject context, string targetName, string propertyName, string vectorValue)
    {
        Log.Info($"SetMaterialVectorParameter targetName: {targetName} propertyName: {propertyName} vectorValue: {vectorValue}");
        foreach (var material in Materials(context, targetName, propertyName))
        {
            // The fallback is read from the material being changed, inside the loop, so materials
            // with different vectors keep their own values. Materials has already filtered out
            // those without the property, so GetVector asks only for one that exists.
            material.SetVector(propertyName, ListText.ReadVector4(vectorValue, material.GetVector(propertyName)));
        }
    }

    public void SetMaterialColorParameter(SceneObject context, string targetName, string propertyName, string colorValue)
    {
        Log.Info($"SetMaterialColorParameter targetName: {targetName} propertyName: {propertyName} colorValue: {colorValue}");
        foreach (var material in Materials(context, targetName, propertyName))
        {
            material.SetColor(propertyName, ListText.ReadColor(colorValue, material.GetColor(propertyName)));
        }
    }

    /// <summary>Downloads the picture once for each material that has the property, and sets it there.</summary>
    public void SetMaterialTextureParameter(SceneObject context, string targetName, string propertyName, string textureUrl)
    {
        if (string.IsNullOrEmpty(textureUrl))
        {
            Log.Error("SetMaterialTextureParameter. textureUrl is null");
            return;
        }

        Log.Info($"SetMaterialTextureParameter targetName: {targetName} propertyName: {propertyName} textureUrl: {textureUrl}");
        foreach (var material in Materials(context, targetName, propertyName))
        {
            var request = new TextureRequest(new FileDefinition(textureUrl));
            // The callback holds the material found now, so a later change in the hierarchy does
            // not redirect the picture. This differs from SetImageSprite, which looks its target
            // up again after loading.
            request.RegisterCallbacks(onLoad: picture => material.SetTexture(propertyName, picture));
            request.EnqueueSend();
        }
    }

    public void SetMaterialTextureParameter(SceneObject context, string targetName, string propertyName, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Log.Info($"SetMaterialTextureParameter targetName: {targetName} propertyName: {propertyName} texture: {texture.Name}");
        foreach (var material in Materials(context, targetName, propertyName))
        {
            material.SetTexture(propertyName, texture);
        }
    }

    /// <summary>Downloads the sound and gives it to the target's sources whose clip has its name.</summary>
    public void SetAudioClip(SceneObject context, string targetName, string clipName, string clipUrl)
    {
        if (Target(context, targetName, "SetAudioClip targetGO == null targetName: ") is not { } target)
        {
            return;
        }

        Log.Info($"SetAudioClip targetGO: {target.Name} clipName: {clipName}");
        var request = new AudioClipRequest(new FileDefinition(clipUrl));
        // The overload called on load resolves the target afresh and picks sources by the loaded
        // clip's own name.
        request.RegisterCallbacks(onLoad: clip => SetAudioClip(context, targetName, clip));
        request.EnqueueSend();
    }

    /// <summary>Replaces the clip of every source on the target playing one of the same name; a playing source plays on.</summary>
    public void SetAudioClip(SceneObject context, string targetName, SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Target(context, targetName, "SetAudioClip targetGO == null targetName: ") is not { } target)
        {
            return;
        }

        Log.Info($"SetAudioClip targetGO: {target.Name} clipName: {clip.Name}");
        foreach (var source in target.GetComponents<AudioSource>())
        {
            // Sources without a clip are skipped as well as those with another name; the name
            // comparison is case-sensitive.
            if (source.Clip is not { } current || current.Name != clip.Name)
            {
                continue;
            }

            // The playing state must be taken before Stop, which would otherwise clear it and
            // leave the source silent after the swap.
            var playing = source.IsPlaying;
            if (playing)
            {
                source.Stop();
            }

            source.Clip = clip;
            // A source set to play on awake is started even if it was idle, since its awake moment
            // may have passed before the clip arrived.
            if (playing || source.PlayOnAwake)
            {
                source.Play();
            }
        }
    }

    /// <summary>Delivers the message (with the argument when there is one) to the target's components.</summary>
    public void SendMessageToTarget(SceneObject context, string targetName, string methodName, string argumentValue)
    {
        if (Target(context, targetName, "SendMessageToTarget targetGO == null targetName: ") is { } target)
        {
            // An empty argument is sent as null, so a receiver cannot tell an empty text from no
            // argument.
            target.SendMessage(methodName, string.IsNullOrEmpty(argumentValue) ? null : argumentValue);
        }
    }

    /// <summary>
    /// Camera.Main is read once here; a later change of main camera is not followed unless
    /// SetContentCamera is called.
    /// </summary>
    protected override void Awake() => ContentCamera = Camera.Main;

    /// <summary>
    /// Formats vectors for the log with one to three decimals and a point whatever the system's
    /// culture: (2, 0.12345, -1.5) becomes "(2.0, 0.123, -1.5)".
    /// </summary>
    private static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0##}, {v.Y:0.0##}, {v.Z:0.0##})");

    private static Image? ImageOf(SceneObject target) => target.GetComponent<Image>() ?? target.GetComponentInChildren<Image>(includeInactive: true);

    /// <summary>The materials the look-up finds that have the property.</summary>
    private static List<Material> Materials(SceneObject context, string targetName, string propertyName) =>
        SceneUtility.FindMaterials(targetName, context).FindAll(m => m.HasProperty(propertyName));

    /// <summary>
    /// Treats a destroyed camera like none at all, so callers need only a null check before using
    /// the transform.
    /// </summary>
    private Transform? CameraTransform => ContentCamera is { IsDestroyed: false } camera ? camera.Transform : null;

    /// <summary>
    /// Shared look-up for the operations: a failure is logged with the caller's prefix, the path
    /// and the context's name, and null tells the caller to stop.
    /// </summary>
    private static SceneObject? Target(SceneObject context, string targetName, string missing)
    {
        var target = SceneUtility.FindSceneObject(targetName, context);
        if (target is null)
        {
            Log.Error($"{missing}{targetName} context: {context.Name}");
        }

        return target;
    }

    /// <summary>
    /// Body of the routine that MoveTransformTo starts. Both paths are resolved once, at its first
    /// step, and the objects found are kept for the whole move even if their names or parents
    /// change.
    /// </summary>
    private IEnumerator MoveTo(SceneObject context, string targetName, string destinationName, string durationValue)
    {
        if (Target(context, targetName, "MoveTransformTo targetGO == null targetName: ") is not { } target)
        {
            yield break;
        }

        if (SceneUtility.FindSceneObject(destinationName, context) is not { } destination)
        {
            Log.Error("MoveTransformTo destinationGO == null");
            yield break;
        }

        // An unreadable duration counts as 0. Zero or less skips the loop, and the target takes
        // the destination's placement at once.
        var duration = ListText.TryReadFloat(durationValue, out var seconds) ? seconds : 0f;
        if (duration > 0f)
        {
            var start = World.Time.Elapsed;
            // The starting placement is captured once, while the destination is read again at each
            // step. Interpolating from the fixed start keeps the progress linear in time; starting
            // from the current position would compound the fraction.
            var from = target.Transform.Position;
            var turn = target.Transform.Rotation;
            // Both objects are checked again after each yield, because either may be destroyed
            // while the routine waits.
            while (World.Time.Elapsed - start < duration && !target.IsDestroyed && !destination.IsDestroyed)
            {
                // With a duration of 2 and 0.5 seconds elapsed the fraction is 0.25, so a move
                // from x = 0 to x = 8 stands at x = 2.
                var fraction = Math.Clamp((float)((World.Time.Elapsed - start) / duration), 0f, 1f);
                target.Transform.Position = from + (fraction * (destination.Transform.Position - from));
                target.Transform.Rotation = Quaternion.Slerp(turn, destination.Transform.Rotation, fraction);
                yield return null;
            }
        }

        // The loop ends without having written a fraction of 1, so this last step puts the target
        // exactly on the destination. It is skipped when the loop ended because either object was
        // destroyed.
        if (!target.IsDestroyed && !destination.IsDestroyed)
        {
            target.Transform.Position = destination.Transform.Position;
            target.Transform.Rotation = destination.Transform.Rotation;
        }
    }
}
