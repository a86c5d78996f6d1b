/*
 * Checks how rigid bodies move under gravity, spin and drag by ticking a world through one
 * simulated second and comparing the result with the sum of the steps.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public sealed class RigidbodyTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so bodies and time settings do
    /// not carry over.
    /// </summary>
    private readonly World _world = new();

    [Fact]
    public void A_body_falls_under_the_world_gravity_with_every_fixed_step_and_a_kinematic_one_keeps_still()
    {
        var falling = new SceneObject("Falling", _world).AddComponent<Rigidbody>();
        var held = new SceneObject("Held", _world).AddComponent<Rigidbody>();
        held.IsKinematic = true;
        _world.Time.FixedDelta = 0.02f;

        for (var i = 0; i < 50; i++)
        {
            _world.Tick(0.02f);
        }

        // One second in steps of 0.02 s: v = g t, and the position sums the steps' velocities.
        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
        // Velocity is updated before position, so step k moves the body by g * 0.02² * k. The sum
        // 1..50 is 1275, giving about -5.003, not the -4.905 of g t² / 2.
        Assert.Equal(-9.81f * 0.02f * 0.02f * (50 * 51 / 2), falling.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, held.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(1f, 56.08f)]
    public void A_spinning_body_turns_about_its_world_axis_and_drag_slows_it(float angularDrag, float degreesAfterOneSecond)
    {
        var body = new SceneObject("Spinner", _world).AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDrag = angularDrag;
        body.AngularVelocity = new Vector3(0f, MathF.PI / 2f, 0f);
        _world.Time.FixedDelta = 0.02f;

        for (var i = 0; i < 50; i++)
        {
            _world.Tick(0.02f);
        }

        // Turning +Y carries forward (+Z) towards +X, as Euler yaw does.
        Assert.Equal(degreesAfterOneSecond, Rotations.ToEuler(body.Transform.Rotation).Y, 0);
        Assert.True(body.Transform.Forward.X > 0.8f);
        Assert.Equal(Vector3.Zero, body.Transform.Position);
    }
}
