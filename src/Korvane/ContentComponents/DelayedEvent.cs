using System.Collections;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// Raises <see cref="OnStart"/> a <see cref="Delay"/> after start, and <see cref="OnEnabled"/> a
/// delay after every enable. Waits are the component's frame routines: deactivating the object
/// drops the raises still pending.
/// </summary>
public sealed class DelayedEvent : Component
{
    public float Delay { get; set; }

    public ContentEvent OnStart { get; } = new();

    /// <summary>The "onEnable" list (the engine's enable step has that name).</summary>
    public ContentEvent OnEnabled { get; } = new();

    protected override void Start()
    {
        if (!OnStart.IsEmpty)
        {
            StartRoutine(Raise(OnStart));
        }
    }

    protected override void OnEnable()
    {
        if (!OnEnabled.IsEmpty)
        {
            StartRoutine(Raise(OnEnabled));
        }
    }

    private IEnumerator Raise(ContentEvent e)
    {
        yield return new WaitForSeconds(Delay);
        e.Invoke(SceneObject);
    }
}
