using System.Numerics;

namespace Korvane.Engine;

/// <summary>Physics of one world: gravity values and ray casts against colliders.</summary>
public sealed class PhysicsScene
{
    private readonly World world;

    internal PhysicsScene(World world) => this.world = world;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Gravity applied to cloth simulation, kept apart from the rigid-body gravity.</summary>
    public Vector3 ClothGravity { get; set; } = new(0f, -9.81f, 0f);

    internal World World => world;
}
