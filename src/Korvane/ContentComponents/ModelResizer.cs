using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// Scales and shifts a model (its own object's local scale and position) so that a reference box,
/// the bounds object's box collider, reaches a goal size, centred on the fitted axes. Recomputed
/// after every frame's updates and applied only when something changed; disabling puts the model
/// back to unit scale and no offset.
/// </summary>
/// <remarks>
/// A box with no size on a fitted axis, or a factor of zero (a zero goal), would flatten the model
/// or divide by zero: it is logged once and the model keeps what it had.
/// </remarks>
public sealed class ModelResizer : Component
{
    private SceneObject? _foundBounds;
    private BoxCollider? _collider;
    private SceneObject? _previousBounds;
    private Matrix4x4 _previousBoundsMatrix = Matrix4x4.Identity;
    private Vector3 _previousOffset;
    private Vector3 _previousScale = Vector3.One;
    private (bool X, bool Y, bool Z) _previousAxes;
    private bool _applied;
    private bool _refusalLogged;
    private bool _listening;

    /// <summary>The object whose box collider gives the model's extent; one is added when missing.</summary>
    public SceneObject? BoundsBox { get; set; }

    /// <summary>Where a package's resizer finds its bounds object, from its own object ("Bounds", "../Bounds"), once the tree is there.</summary>
    public string? BoundsBoxPath { get; set; }

    /// <summary>Kept for content that sets it; there is no scene editor here.</summary>
    public bool ExecuteInEditMode { get; set; } = true;

    public Vector3 GoalSize { get; set; }

    public ResizeMode ResizeMode { get; set; } = ResizeMode.Average;

    public bool FitToXAxis { get; set; } = true;

    public bool FitToYAxis { get; set; } = true;

    public bool FitToZAxis { get; set; } = true;

    /// <summary>The computed local position of the model.</summary>
    public Vector3 ModelOffset { get; private set; }

    /// <summary>The computed local scale of the model.</summary>
    public Vector3 ModelScale { get; private set; } = Vector3.One;

    /// <summary>The bounds object's clipping-style matrix of the last applied result, kept to see it move.</summary>
    public Matrix4x4 BoundsMatrix => _previousBoundsMatrix;

    public void SetBoundsBox(SceneObject? newBoundsBox) => BoundsBox = newBoundsBox;

    /// <summary>
    /// The factor the fitted axes give for box sizes <paramref name="size"/>; null when it cannot
    /// be had (a zero size on a fitted axis, a zero or non-finite result).
    /// </summary>
    public static float? Factor(Vector3 goal, Vector3 size, ResizeMode mode, bool x, bool y, bool z)
    {
        Span<float> goals = stackalloc float[3];
        Span<float> sizes = stackalloc float[3];
        var n = 0;
        if (x)
        {
            goals[n] = goal.X;
            sizes[n++] = size.X;
        }

        if (y)
        {
            goals[n] = goal.Y;
            sizes[n++] = size.Y;
        }

        if (z)
        {
            goals[n] = goal.Z;
            sizes[n++] = size.Z;
        }

        if (n == 0)
        {
            return 1f;
        }

        float a;
        switch (mode)
        {
            case ResizeMode.ScaleToFit:
            case ResizeMode.ScaleToFill:
                a = mode == ResizeMode.ScaleToFit ? float.PositiveInfinity : float.NegativeInfinity;
                for (var i = 0; i < n; i++)
                {
                    if (sizes[i] == 0f)
                    {
                        return null;
                    }

                    var r = goals[i] / sizes[i];
                    a = mode == ResizeMode.ScaleToFit ? MathF.Min(a, r) : MathF.Max(a, r);
                }

                if (mode == ResizeMode.ScaleToFill)
                {
                    a = MathF.Max(a, 0f);
                }

                break;
            default:
                var goalSum = 0f;
                var sizeSum = 0f;
                for (var i = 0; i < n; i++)
                {
                    if (sizes[i] == 0f)
                    {
                        return null;
                    }

                    goalSum += goals[i];
                    sizeSum += sizes[i];
                }

                a = sizeSum == 0f ? float.NaN : goalSum / sizeSum;
                break;
        }

        return a != 0f && float.IsFinite(a) ? a : null;
    }

    protected override void OnEnable()
    {
        if (!_listening)
        {
            World.AfterUpdates.AddListener(Refresh);
            _listening = true;
        }

        FindCollider();
        _applied = false;
        Refresh();
    }

    protected override void OnDisable()
    {
        StopListening();
        ModelOffset = Vector3.Zero;
        ModelScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        _applied = false;
        _previousBounds = null;
        _previousBoundsMatrix = Matrix4x4.Identity;
    }

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (_listening)
        {
            World.AfterUpdates.RemoveListener(Refresh);
            _listening = false;
        }
    }

    private void FindCollider()
    {
        _foundBounds = SceneObject.IsNullOrDestroyed(BoundsBox) ? null : BoundsBox;
        _collider = _foundBounds is null ? null : ClipShader.ColliderOf(_foundBounds);
    }

    private void Refresh()
    {
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            return;
        }

        if (BoundsBox is null && BoundsBoxPath is not null)
        {
            BoundsBox = ClipShader.Resolve(SceneObject, BoundsBoxPath);
        }

        var bounds = SceneObject.IsNullOrDestroyed(BoundsBox) ? null : BoundsBox;
        if (!ReferenceEquals(bounds, _foundBounds))
        {
            FindCollider();
        }

        if (!Compute(bounds, out var offset, out var scale, out var boundsMatrix))
        {
            return;
        }

        ModelOffset = offset;
        ModelScale = scale;
        var axes = (FitToXAxis, FitToYAxis, FitToZAxis);
        if (_applied && boundsMatrix == _previousBoundsMatrix && offset == _previousOffset && scale == _previousScale
            && axes == _previousAxes && ReferenceEquals(bounds, _previousBounds))
        {
            return;
        }

        Transform.LocalPosition = offset;
        Transform.LocalScale = scale;
        _applied = true;
        _previousBounds = bounds;
        _previousBoundsMatrix = boundsMatrix;
        _previousOffset = offset;
        _previousScale = scale;
        _previousAxes = axes;
    }

    private bool Compute(SceneObject? bounds, out Vector3 offset, out Vector3 scale, out Matrix4x4 boundsMatrix)
    {
        offset = Vector3.Zero;
        scale = Vector3.One;
        boundsMatrix = Matrix4x4.Identity;
        if (bounds is null || _collider is null)
        {
            return true;
        }

        var box = bounds.Transform;
        var size = box.LocalScale * _collider.Size;
        if (Factor(GoalSize, size, ResizeMode, FitToXAxis, FitToYAxis, FitToZAxis) is not { } a
            || ClipShader.BoxMatrix(box, _collider) is not { } matrix)
        {
            if (!_refusalLogged)
            {
                _refusalLogged = true;
                Log.Error(FormattableString.Invariant(
                    $"[ModelResizer] {Name}: a box of size ({size.X}, {size.Y}, {size.Z}) cannot reach the goal ({GoalSize.X}, {GoalSize.Y}, {GoalSize.Z}); the model keeps its size"));
            }

            return false;
        }

        _refusalLogged = false;
        scale = new Vector3(a);
        boundsMatrix = matrix;

        // The box's centre as the model's own frame sees it, turned by the model's rotation.
        var world = box.TransformPoint(_collider.Center * box.LocalScale);
        var centre = Vector3.Transform(Transform.InverseTransformPoint(world), Transform.LocalRotation);
        offset = new Vector3(
            FitToXAxis ? -a * centre.X : 0f,
            FitToYAxis ? -a * centre.Y : 0f,
            FitToZAxis ? -a * centre.Z : 0f);
        return float.IsFinite(offset.X) && float.IsFinite(offset.Y) && float.IsFinite(offset.Z);
    }
}
