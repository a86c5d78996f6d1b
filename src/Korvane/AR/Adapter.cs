using Korvane.Engine;

namespace Korvane.AR;

/// <summary>
/// Finds the adapter a controller delegates to on the controller's own object. Any component there
/// that answers the adapter's interface is taken first, so that a test double or another tracking
/// layer can stand in; only without one is the default adapter added.
/// </summary>
internal static class Adapter
{
    public static TInterface Attach<TInterface, TDefault>(Component owner)
        where TInterface : class
        where TDefault : Component, TInterface, new() =>
        Find<TInterface>(owner) ?? owner.SceneObject.AddComponent<TDefault>();

    /// <summary>A component of the owner's object, other than the owner, that implements the interface.</summary>
    public static TInterface? Find<TInterface>(Component owner)
        where TInterface : class
    {
        foreach (var candidate in owner.SceneObject.GetComponents<TInterface>())
        {
            if (!ReferenceEquals(candidate, owner))
            {
                return candidate;
            }
        }

        return null;
    }
}
