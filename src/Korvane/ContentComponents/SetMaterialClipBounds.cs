/*
 * Fits a target to a clip box and writes the box's matrix into the target's materials, so that
 * they are cut to it. OnEnter and OnUpdate both go through Run, which records the values found,
 * puts the wanted ones in place and leaves both sets in the fields. If easing is asked for,
 * Transition then replays the change from the start fields to the wanted ones over later frames.
 * It depends on Run having returned true with a start matrix found, because it reads those fields
 * and not the scene.
 */
using System.Collections;
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Machines;
using Korvane.UI;

namespace Korvane.ContentComponents;

/// <summary>
/// "SetMaterialClipBounds": fits the target to a clip box's mean horizontal size (scaled by its
/// inverse and centred on it) and cuts the target's materials to the box, optionally easing from
/// the clipping the materials had to the new one. On entering, and every frame with
/// <c>everyFrame</c> (then without easing); it finishes at once otherwise, the easing running on
/// while its state is active.
/// </summary>
/// <remarks>
/// A box without a horizontal size, or without size on some axis, would divide by zero: it is
/// logged and nothing changes.
/// </remarks>
public sealed class SetMaterialClipBounds : MachineAction
{
    /// <summary>
    /// The start values are what Run found just before it changed the target; Transition blends
    /// from them.
    /// </summary>
    private Vector3 _startPosition;
    private Vector3 _startScale = Vector3.One;
    private Vector3 _startClipPosition;
    private Quaternion _startClipRotation = Quaternion.Identity;
    private Vector3 _startClipScale = Vector3.One;
    private Vector3 _wantedPosition;
    private Vector3 _wantedScale = Vector3.One;
    private Matrix4x4 _wantedMatrix;
    private Vector3 _wantedClipPosition;
    private Quaternion _wantedClipRotation = Quaternion.Identity;
    private Vector3 _wantedClipScale = Vector3.One;
    /// <summary>
    /// Cleared in OnEnter, so an unusable box is logged once for each entry and not on every frame.
    /// </summary>
    private bool _refusalLogged;

    public Variable<SceneObject?>? TargetObject { get; set; }

    public Variable<SceneObject?>? ClipObject { get; set; }

    public Variable<bool>? Tween { get; set; }

    public Variable<float>? Duration { get; set; }

    public Variable<bool>? ClipXAxis { get; set; }

    public Variable<bool>? ClipYAxis { get; set; }

    public Variable<bool>? ClipZAxis { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<SetMaterialClipBounds>("SetMaterialClipBounds", static p => p
            .Object("targetObject", ownerByDefault: true, static (a, v) => a.TargetObject = v)
            .Object("clipObject", ownerByDefault: false, static (a, v) => a.ClipObject = v)
            .Bool("tween", true, static (a, v) => a.Tween = v)
            .Float("duration", 2f, static (a, v) => a.Duration = v)
            .Bool("clipXAxis", true, static (a, v) => a.ClipXAxis = v)
            .Bool("clipYAxis", true, static (a, v) => a.ClipYAxis = v)
            .Bool("clipZAxis", true, static (a, v) => a.ClipZAxis = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        _refusalLogged = false;
        var everyFrame = EveryFrame?.Value == true;
        // Run stands first so that the fit happens whatever the other conditions say. Without a
        // matrix from earlier clipping there is nothing to ease from, and the values Run has
        // applied simply stay.
        if (Run(out var target, out var hadStart) && (Tween?.Value ?? true) && !everyFrame && hadStart)
        {
            StartRoutine(Transition(target!));
        }

        if (!everyFrame)
        {
            Finish();
        }
    }

    /// <summary>
    /// Leaves out easing, and follows changes to the box or the axis flags. Position and scale come
    /// from the box's local transform and collider, so they come out the same while those stay
    /// unchanged.
    /// </summary>
    protected override void OnUpdate() => Run(out _, out _);

    /// <summary>Steps 1 to 6: resolve, reset or fit, clip. True when the wanted values were applied.</summary>
    private bool Run(out SceneObject? target, out bool hadStart)
    {
        hadStart = false;
        target = TargetObject?.Value is { IsDestroyed: false } t ? t : null;
        if (target is null)
        {
            return false;
        }

        var materials = ClipShader.MaterialsOf(target, recursive: true);
        var x = ClipXAxis?.Value ?? true;
        var y = ClipYAxis?.Value ?? true;
        var z = ClipZAxis?.Value ?? true;
        var box = ClipObject?.Value is { IsDestroyed: false } b ? b : null;
        var collider = box?.GetComponent<BoxCollider>();
        // With no live box, no box collider or no axis chosen, the target goes back to scale one
        // at its parent's origin with clipping off. False keeps OnEnter from easing.
        if (box is null || collider is null || !(x || y || z))
        {
            target.Transform.LocalScale = Vector3.One;
            target.Transform.LocalPosition = Vector3.Zero;
            foreach (var material in materials)
            {
                ClipShader.SwitchOff(material);
            }

            return false;
        }

        var boxTransform = box.Transform;
        var boxScale = boxTransform.LocalScale;
        // Height plays no part: a unit collider scaled (2, 1, 4) gives (2 + 4) × 0.5 = 3, so k is
        // 1/3.
        var meanWidth = ((boxScale.X * collider.Size.X) + (boxScale.Z * collider.Size.Z)) * 0.5f;
        var k = 1f / meanWidth;
        // Float division by zero gives infinity and does not throw, so k can be worked out before
        // this test. IsFinite also stops NaN and widths so small that their inverse overflows. All
        // of this is checked before the target is touched, which is what lets a refusal leave it
        // unchanged.
        if (meanWidth == 0f || !float.IsFinite(k) || ClipShader.BoxMatrix(boxTransform, collider) is null)
        {
            if (!_refusalLogged)
            {
                _refusalLogged = true;
                LogError($"the clip box {box.Name} has no size to fit to; {target.Name} and its clipping stay as they were");
            }

            return false;
        }

        // Must be read before the wanted position and scale are written below, or the easing would
        // start at its own end.
        _startPosition = target.Transform.LocalPosition;
        _startScale = target.Transform.LocalScale;
        // The first material with the matrix property stands for all of them: the easing starts
        // from its clipping, even where others differ.
        if (materials.FirstOrDefault(static m => m.HasMatrix(ClipShader.MatrixProperty)) is { } first)
        {
            var current = first.GetMatrix(ClipShader.MatrixProperty);
            _startClipPosition = current.ExtractTranslationFromMatrix();
            _startClipRotation = current.ExtractRotationFromMatrix();
            _startClipScale = current.ExtractScaleFromMatrix();
            hadStart = true;
        }

        // Moves the box's centre to zero in x and z once the scale is applied. With local x 3,
        // collider centre 0.5, box scale 2 and k = 1/3, the centre lies at 4 and the wanted x is
        // -4/3; 4 × 1/3 - 4/3 = 0. Y is set to 0.
        var local = boxTransform.LocalPosition;
        _wantedPosition = new Vector3(-k * (local.X + (collider.Center.X * boxScale.X)), 0f, -k * (local.Z + (collider.Center.Z * boxScale.Z)));
        _wantedScale = new Vector3(k);
        target.Transform.LocalPosition = _wantedPosition;
        target.Transform.LocalScale = _wantedScale;

        // After the target moved: a box inside the target moves with it.
        if (ClipShader.BoxMatrix(boxTransform, collider) is not { } matrix)
        {
            // False here also keeps the easing from starting, since the wanted clip fields have
            // not been renewed.
            return false;
        }

        // Kept whole for the last write of the easing, and split into parts because Transition
        // blends position, rotation and scale separately.
        _wantedMatrix = matrix;
        _wantedClipPosition = _wantedMatrix.ExtractTranslationFromMatrix();
        _wantedClipRotation = _wantedMatrix.ExtractRotationFromMatrix();
        _wantedClipScale = _wantedMatrix.ExtractScaleFromMatrix();
        foreach (var material in materials)
        {
            // The axis flags are passed on only here; the easing rewrites nothing but the matrix.
            ClipShader.Apply(material, x, y, z, _wantedMatrix);
        }

        return true;
    }

    /// <summary>
    /// Measures time by the machine's run time. A duration of zero or less skips the loop and goes
    /// straight to the wanted values, and a target destroyed on the way ends the routine without
    /// another write.
    /// </summary>
    private IEnumerator Transition(SceneObject target)
    {
        var duration = Duration?.Value ?? 2f;
        var started = Machine.RunTime;
        while (duration > 0f && !target.IsDestroyed)
        {
            var t = (float)(Machine.RunTime - started);
            if (t >= duration)
            {
                break;
            }

            // Eases out, fast first and slow at the end: with a duration of 2, t = 0.5 gives u =
            // 0.75 and e = 0.4375, and t = 1 already gives e = 0.75.
            var u = 1f - (t / duration);
            var e = Math.Clamp(1f - (u * u), 0f, 1f);
            target.Transform.LocalPosition = Vector3.Lerp(_startPosition, _wantedPosition, e);
            target.Transform.LocalScale = Vector3.Lerp(_startScale, _wantedScale, e);
            var clip = ClipShader.Compose(
                Vector3.Lerp(_startClipPosition, _wantedClipPosition, e),
                Quaternion.Slerp(_startClipRotation, _wantedClipRotation, e),
                Vector3.Lerp(_startClipScale, _wantedClipScale, e));
            SetClipMatrix(target, clip);
            yield return null;
        }

        if (target.IsDestroyed)
        {
            yield break;
        }

        // The loop breaks before e is worked out for the last time, so the exact end values are
        // written here.
        target.Transform.LocalPosition = _wantedPosition;
        target.Transform.LocalScale = _wantedScale;
        SetClipMatrix(target, _wantedMatrix);
    }

    private static void SetClipMatrix(SceneObject target, Matrix4x4 matrix)
    {
        // Gathers the materials again on each call, not from the list Run used.
        foreach (var material in ClipShader.MaterialsOf(target, recursive: true))
        {
            material.SetMatrix(ClipShader.MatrixProperty, matrix);
        }
    }
}
