/*
 * Forwards each call to the physics scene of whichever world is current at that moment. Nothing is
 * kept here, so after World.Current changes, the same calls read, set and cast in the other world.
 */
using System.Numerics;

namespace Korvane.Engine;

/// <summary>Ray casts and gravity of the current world's <see cref="PhysicsScene"/>.</summary>
public static class Physics
{
    public static Vector3 Gravity
    {
        get => World.Current.Physics.Gravity;
        set => World.Current.Physics.Gravity = value;
    }

    public static Vector3 ClothGravity
    {
        get => World.Current.Physics.ClothGravity;
        set => World.Current.Physics.ClothGravity = value;
    }

    /// <inheritdoc cref="PhysicsScene.Raycast"/>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true) =>
        World.Current.Physics.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Builds the Ray and casts as the overload above does. The default mask ~0 has all 32 bits
    /// set, so it leaves out no layer.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true) =>
        World.Current.Physics.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    /// <inheritdoc cref="PhysicsScene.RaycastAll"/>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true) =>
        World.Current.Physics.RaycastAll(ray, maxDistance, layerMask, hitTriggers);
}
