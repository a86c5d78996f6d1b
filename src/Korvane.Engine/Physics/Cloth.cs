namespace Korvane.Engine;

/// <summary>
/// A cloth simulation on an object: the switches content turns (enabled, gravity) and the
/// gravity it falls under (<see cref="PhysicsScene.ClothGravity"/>). No host simulates or draws
/// cloth yet; turning it off and on restarts it under the current gravity.
/// </summary>
public sealed class Cloth : Component
{
    public bool UseGravity { get; set; } = true;
}
