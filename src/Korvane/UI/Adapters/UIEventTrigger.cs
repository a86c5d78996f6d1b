/*
 * Relays the rectangle's own size event to this component's listeners, subscribed from OnEnable
 * until OnDisable.
 */
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>Raises <see cref="OnRectTransformDimensionsChange"/> when its rectangle changes size.</summary>
public sealed class UIEventTrigger : Component
{
    private RectTransform? _rect;

    public Event OnRectTransformDimensionsChange { get; } = new();

    protected override void OnEnable()
    {
        _rect = GetOrAddComponent<RectTransform>();
        _rect.DimensionsChanged.AddListener(Changed);
    }

    /// <summary>
    /// The null check covers a disable that comes before OnEnable has set the field.
    /// </summary>
    protected override void OnDisable() => _rect?.DimensionsChanged.RemoveListener(Changed);

    private void Changed() => OnRectTransformDimensionsChange.Invoke();
}
