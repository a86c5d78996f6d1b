/*
 * Walks a canvas's tree and hands each active, enabled graphic to a visitor, so drawing and
 * pointer ray casts share one order and one set of clips. Walk seeds the state with the groups and
 * masks above the batch root, then Node refines it level by level. The state is passed by value,
 * so what a subtree adds never reaches its siblings.
 */
namespace Korvane.Engine;

/// <summary>What a walk of a canvas carries down the tree: group effects and the clip of the masks above.</summary>
internal struct UiWalkState
{
    public float Alpha;
    public bool Interactable;
    public bool BlocksRaycasts;
    public bool HasClip;
    /// <summary>
    /// In drawing space, and meaningful only while HasClip is true.
    /// </summary>
    public Rect Clip;

    /// <summary>
    /// A default value would have zero alpha and block no pointer, so a walk starts from this one.
    /// </summary>
    public static UiWalkState Open => new() { Alpha = 1f, Interactable = true, BlocksRaycasts = true };

    public void ApplyGroup(CanvasGroup group)
    {
        // Replaces the inherited values instead of combining: 0.5 above and 0.8 here give 0.8, not
        // 0.4. The clip is left alone, so masks above still apply.
        if (group.IgnoreParentGroups)
        {
            Alpha = group.Alpha;
            Interactable = group.Interactable;
            BlocksRaycasts = group.BlocksRaycasts;
            return;
        }

        Alpha *= group.Alpha;
        Interactable &= group.Interactable;
        BlocksRaycasts &= group.BlocksRaycasts;
    }

    public void ClipTo(Rect bounds)
    {
        Clip = HasClip ? Intersect(Clip, bounds) : bounds;
        HasClip = true;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.XMin, b.XMin);
        var yMin = MathF.Max(a.YMin, b.YMin);
        // Clamping to the minimum keeps disjoint boxes from giving a negative width: 0–10 and
        // 20–30 yield 20–20, an empty clip.
        var xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }
}

internal interface IUiVisitor
{
    void Visit(Graphic graphic, in RectGeometry geometry, in UiWalkState state);
}

/// <summary>
/// Depth-first walk of one batch's tree in drawing order (parents before children, earlier siblings
/// before later ones), computing each element's geometry from its parent's on the way down.
/// </summary>
internal static class UiWalker
{
    public static void Walk(Canvas batchRoot, IUiVisitor visitor)
    {
        if (!batchRoot.IsActiveAndEnabled || batchRoot.SceneObject.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var state = UiWalkState.Open;
        var parent = batchRoot.Transform.Parent;
        if (parent is not null)
        {
            // Starts at the parent because Node applies the batch root's own groups; starting at
            // the root would multiply its alpha twice.
            var (alpha, interactable, blocks) = CanvasGroup.Combined(parent.SceneObject);
            state.Alpha = alpha;
            state.Interactable = interactable;
            state.BlocksRaycasts = blocks;
            for (var t = parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && t.SceneObject.GetComponent<RectTransform>() is { } maskRect)
                {
                    state.ClipTo(maskRect.Geometry().Bounds());
                }
            }
        }

        Node(batchRoot.Transform, rect.Geometry(), state, visitor, isRoot: true);
    }

    private static void Node(Transform t, in RectGeometry parentGeometry, UiWalkState state, IUiVisitor visitor, bool isRoot)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var geometry = parentGeometry;
        var masked = false;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas canvas when !isRoot && (!canvas.Enabled || canvas.OverrideSorting):
                    // A nested canvas switched off hides its subtree; one with its own sorting is a batch of its own.
                    return;
                // The root is skipped because its own geometry was passed in; calling Child on it
                // would place it twice.
                case RectTransform rect when !isRoot && !rect.IsDestroyed:
                    geometry = rect.Child(parentGeometry);
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    state.ApplyGroup(group);
                    break;
                case RectMask { IsActiveAndEnabled: true }:
                    masked = true;
                    break;
            }
        }

        // A second loop, so that a group or rectangle listed after a graphic on the same object
        // still affects it.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                visitor.Visit(graphic, geometry, state);
            }
        }

        // Clipping only after the visits leaves the mask's own graphic whole and limits just the
        // children.
        if (masked)
        {
            state.ClipTo(geometry.Bounds());
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Node(children[i], geometry, state, visitor, isRoot: false);
        }
    }
}
