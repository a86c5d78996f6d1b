using System.Numerics;

namespace Korvane.Engine;

/// <summary>Physics of one world: gravity values, the contact settings, and ray casts against colliders.</summary>
public sealed class PhysicsScene
{
    private readonly World _world;

    // Active, enabled colliders, in the order they were enabled.
    private readonly List<Collider> _colliders = [];

    // Active, enabled bodies, in the order they were enabled.
    private readonly List<Rigidbody> _bodies = [];

    internal PhysicsScene(World world) => _world = world;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Gravity applied to cloth simulation, kept apart from the rigid-body gravity.</summary>
    public Vector3 ClothGravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Speed (metres a second) below which a collision does not bounce.</summary>
    public float BounceThreshold { get; set; } = 2f;

    /// <summary>Energy per unit mass below which a body may sleep.</summary>
    public float SleepThreshold { get; set; } = 0.005f;

    /// <summary>Distance at which colliders start to count as touching, for colliders made from now on.</summary>
    public float DefaultContactOffset { get; set; } = 0.01f;

    /// <summary>
    /// Set by a simulation that steps the bodies itself (with collisions); bodies then leave their
    /// objects to it. Off, every body integrates its own motion.
    /// </summary>
    public bool Simulated { get; set; }

    /// <summary>Active, enabled colliders, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Active, enabled rigid bodies, in the order they were enabled.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    internal World World => _world;

    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/> among the active, enabled colliders on
    /// the layers of <paramref name="layerMask"/>; triggers count only with <paramref name="hitTriggers"/>.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        var found = false;
        foreach (var c in _colliders)
        {
            if (Selected(c, layerMask, hitTriggers) && c.Raycast(ray, out var candidate, maxDistance)
                && (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every hit as <see cref="Raycast"/> selects them, one per collider, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (Selected(c, layerMask, hitTriggers) && c.Raycast(ray, out var hit, maxDistance))
            {
                hits.Add(hit);
            }
        }

        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    internal void Register(Collider c) => _colliders.Add(c);

    internal void Unregister(Collider c) => _colliders.Remove(c);

    internal void Register(Rigidbody b) => _bodies.Add(b);

    internal void Unregister(Rigidbody b) => _bodies.Remove(b);

    private static bool Selected(Collider c, int layerMask, bool hitTriggers) =>
        c.IsActiveAndEnabled && (layerMask & (1 << c.Layer)) != 0 && (hitTriggers || !c.IsTrigger);
}
