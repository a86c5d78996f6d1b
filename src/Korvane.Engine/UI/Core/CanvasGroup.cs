namespace Korvane.Engine;

/// <summary>
/// Fades, locks or lets pointers through a whole subtree: its alpha multiplies the colour of every
/// element below, and non-interactable or non-blocking groups make every group below so too, unless
/// a group below ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? _alpha : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the controls below react to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether elements below can be hit by the pointer at all (false lets presses through to what lies behind).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Start afresh here: groups above do not count.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined effect of the enabled groups at and above an object.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Combined(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var a = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    a *= g._alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                    stop |= g.IgnoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return (a, interactable, blocks);
    }
}
