using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Each physics step, the world's gravity points down the object's own up axis, so "down" follows the augmentation.</summary>
public sealed class AugmentationGravity : Component
{
    public const float Strength = 9.81f;

    protected override void FixedUpdate() => World.Physics.Gravity = Transform.Up * -Strength;
}
