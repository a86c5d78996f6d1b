using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// Cuts a model to a box: passes the box's clipping matrix and the clipped axes to the materials of
/// the model's mesh renderers (and interface graphics) whose shaders take part (<see cref="ClipShader"/>).
/// Recomputed after every frame's updates; the materials are written only when the matrix or an
/// axis changed. Disabling switches the clipping off again.
/// </summary>
/// <remarks>A box with no size on some axis has no unit space: it is logged once and the clipping stays as it was.</remarks>
public sealed class ModelClipper : Component
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Graphic> _graphics = [];
    private SceneObject? _foundBox;
    private BoxCollider? _collider;
    private SceneObject? _previousBox;
    private Matrix4x4 _previousMatrix;
    private (bool X, bool Y, bool Z) _previousAxes;
    private bool _applied;
    private bool _refusalLogged;
    private bool _listening;
    private bool _findAgain;

    /// <summary>The box the model is cut to; a box collider is added to it when it has none.</summary>
    public SceneObject? ClipBox { get; set; }

    /// <summary>Where a package's clipper finds its box, from its own object ("Box", "../Box"), once the tree is there.</summary>
    public string? ClipBoxPath { get; set; }

    public bool ClipChildrenRecursively { get; set; } = true;

    /// <summary>Kept for content that sets it; there is no scene editor here.</summary>
    public bool ExecuteInEditMode { get; set; } = true;

    public bool ClipXAxis { get; set; } = true;

    public bool ClipYAxis { get; set; } = true;

    public bool ClipZAxis { get; set; } = true;

    /// <summary>The matrix last computed: zero without a box.</summary>
    public Matrix4x4 ClipMatrix { get; private set; }

    public void SetClipBox(SceneObject? newClipBox) => ClipBox = newClipBox;

    protected override void OnEnable()
    {
        if (!_listening)
        {
            World.AfterUpdates.AddListener(Refresh);
            _listening = true;
        }

        FindComponents();
        _applied = false;
        Refresh();

        // Enabled as part of a tree being switched on, the descendants below may not count as
        // active yet: look for the renderers once more when the frame's updates are done.
        _findAgain = true;
    }

    protected override void OnDisable()
    {
        StopListening();
        foreach (var material in Materials())
        {
            ClipShader.SwitchOff(material);
        }

        _applied = false;
        _previousBox = null;
        _previousMatrix = default;
        ClipMatrix = default;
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

    private void Refresh()
    {
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            return;
        }

        if (ClipBox is null && ClipBoxPath is not null)
        {
            ClipBox = ClipShader.Resolve(SceneObject, ClipBoxPath);
        }

        var box = SceneObject.IsNullOrDestroyed(ClipBox) ? null : ClipBox;
        if (!ReferenceEquals(box, _foundBox) || _findAgain)
        {
            _findAgain = false;
            FindComponents();
        }

        Matrix4x4 matrix = default;
        if (box is not null && _collider is not null)
        {
            if (ClipShader.BoxMatrix(box.Transform, _collider) is not { } computed)
            {
                if (!_refusalLogged)
                {
                    _refusalLogged = true;
                    Log.Error($"[ModelClipper] {Name}: the clip box {box.Name} has no size on some axis; the clipping stays as it was");
                }

                return;
            }

            matrix = computed;
        }

        _refusalLogged = false;
        ClipMatrix = matrix;
        var axes = (ClipXAxis, ClipYAxis, ClipZAxis);
        if (_applied && matrix == _previousMatrix && axes == _previousAxes && ReferenceEquals(box, _previousBox))
        {
            return;
        }

        foreach (var material in Materials())
        {
            ClipShader.Apply(material, axes.ClipXAxis, axes.ClipYAxis, axes.ClipZAxis, matrix);
        }

        _applied = true;
        _previousBox = box;
        _previousMatrix = matrix;
        _previousAxes = axes;
    }

    private void FindComponents()
    {
        _foundBox = SceneObject.IsNullOrDestroyed(ClipBox) ? null : ClipBox;
        _collider = _foundBox is null ? null : ClipShader.ColliderOf(_foundBox);
        _renderers.Clear();
        _graphics.Clear();
        if (ClipChildrenRecursively)
        {
            _renderers.AddRange(SceneObject.GetComponentsInChildren<MeshRenderer>());
            _graphics.AddRange(SceneObject.GetComponentsInChildren<Graphic>());
        }
        else
        {
            _renderers.AddRange(SceneObject.GetComponents<MeshRenderer>());
            _graphics.AddRange(SceneObject.GetComponents<Graphic>());
        }

        // Found again later: the matrix has to reach the new set.
        _applied = false;
    }

    private IEnumerable<Material> Materials()
    {
        foreach (var renderer in _renderers)
        {
            if (renderer.IsDestroyed)
            {
                continue;
            }

            foreach (var material in renderer.Materials)
            {
                if (ClipShader.Takes(material))
                {
                    yield return material;
                }
            }
        }

        foreach (var graphic in _graphics)
        {
            // Only a graphic's own material: the shared default one would cut every panel.
            if (!graphic.IsDestroyed && graphic.Material is { } material && ClipShader.Takes(material))
            {
                yield return material;
            }
        }
    }
}
