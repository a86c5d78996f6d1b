using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Tweens a group's opacity; the group takes the pointer exactly while the value is not 0.</summary>
public class CanvasGroupTweener : BaseTweener
{
    /// <summary>The group driven; the one on this object when none is set.</summary>
    public CanvasGroup? Target { get; set; }

    public override void SetValue(float value)
    {
        base.SetValue(value);
        if (Target is { IsDestroyed: false } group)
        {
            group.Alpha = value;
            group.Interactable = value != 0f;
            group.BlocksRaycasts = value != 0f;
        }
    }

    protected override float FindTarget()
    {
        Target ??= GetComponent<CanvasGroup>();
        return Target?.Alpha ?? CurrentValue;
    }
}
