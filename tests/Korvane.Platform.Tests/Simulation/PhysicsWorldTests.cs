/*
 * Ticks an engine World with a PhysicsWorld attached and checks where its bodies end up. The
 * constructor sets the fixed step and attaches the simulation, tests add objects through Ball and
 * Table, and Run advances time one fixed step per tick. Writes to a body or transform are made
 * between ticks and judged only after further ticks. xUnit creates a new instance for each test
 * case, so gravity and objects do not carry over.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Simulation;

namespace Korvane.Platform.Tests.Simulation;

/// <summary>The simulation under the engine's bodies: falling, resting, contacts, and writes from outside.</summary>
public sealed class PhysicsWorldTests
{
    private const float Step = 0.02f;

    private readonly World _world = new();

    public PhysicsWorldTests()
    {
        // Run ticks by this same length, so a frame and a fixed step cover equal time and the
        // expected values can be worked out by counting steps.
        _world.Time.FixedDelta = Step;
        PhysicsWorld.Attach(_world);
    }

    [Theory]
    [InlineData(0.5f, 9.81f)]
    [InlineData(1.0f, 9.81f)]
    [InlineData(0.5f, 3.0f)]
    public void A_free_body_falls_as_gravity_says(float seconds, float g)
    {
        _world.Physics.Gravity = new Vector3(0, -g, 0);
        var ball = Ball(new Vector3(0, 20, 0));

        Run(seconds);

        // Steps of 1/50 s (velocity first, then position) run ahead of the exact curve by ½·g·t·dt.
        var exact = 0.5f * g * seconds * seconds;
        var fallen = 20f - ball.Transform.Position.Y;
        // For 0.5 s at 9.81 the exact fall is 1.226 m, while 25 steps give 9.81 · 0.02² · 325 =
        // 1.275 m. The difference of 0.049 is the allowance, with a millimetre added on both
        // sides.
        Assert.InRange(fallen, exact - 0.001f, exact + (0.5f * g * seconds * Step) + 0.001f);
        Assert.Equal(-g * seconds, ball.GetComponent<Rigidbody>()!.Velocity.Y, 0.005f);
    }

    [Fact]
    public void A_ball_dropped_on_a_table_comes_to_rest_on_its_top()
    {
        Table(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        var ball = Ball(new Vector3(0, 2, 0), radius: 0.1f);

        Run(3f);

        // The table's top is at 0.5 + 0.5 = 1 and the ball's radius is 0.1, so its centre rests at
        // 1.1, compared to one decimal.
        Assert.Equal(1.1f, ball.Transform.Position.Y, 1);
        Assert.InRange(ball.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void A_ball_rolled_off_the_edge_of_a_table_falls_past_it()
    {
        Table(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        var ball = Ball(new Vector3(0.3f, 1.1f, 0), radius: 0.1f);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(1, 0, 0);

        Run(1.5f);

        // The table ends at x = 0.5, so beyond 0.6 the whole ball is clear of it; a height under
        // 0.5 is well below the top at 1.
        Assert.True(ball.Transform.Position.X > 0.6f, $"x = {ball.Transform.Position.X}");
        Assert.True(ball.Transform.Position.Y < 0.5f, $"y = {ball.Transform.Position.Y}");
    }

    [Theory]
    [InlineData("position")]
    [InlineData("velocity")]
    [InlineData("force")]
    [InlineData("kinematic")]
    [InlineData("disabled")]
    public void Writes_from_outside_between_steps_reach_the_simulation(string write)
    {
        // Without gravity, any motion comes from the starting velocity or from the write under
        // test.
        _world.Physics.Gravity = Vector3.Zero;
        var ball = Ball(Vector3.Zero);
        var body = ball.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(1, 0, 0);
        Run(0.2f);
        var before = ball.Transform.Position;

        switch (write)
        {
            case "position":
                // The move must not cost the body its velocity: 1 m/s for 0.2 s carries it from 5
                // to 5.2.
                ball.Transform.Position = new Vector3(5, 5, 5);
                Run(0.2f);
                Assert.Equal(5.2f, ball.Transform.Position.X, 2);
                Assert.Equal(5f, ball.Transform.Position.Y, 3);
                break;
            case "velocity":
                // The new velocity replaces the old one, so x stands still and y gains 2 · 0.5 =
                // 1.
                body.Velocity = new Vector3(0, 2, 0);
                Run(0.5f);
                Assert.Equal(before.X, ball.Transform.Position.X, 3);
                Assert.Equal(1f, ball.Transform.Position.Y - before.Y, 2);
                break;
            case "force":
                // 10 N on 2 kg for 0.2 s: 1 m/s more.
                body.Mass = 2f;
                // The force is added anew before each tick, and each adds 5 m/s² · 0.02 s = 0.1
                // m/s. A force that lingered after its step would push the speed past 1.
                for (var i = 0; i < 10; i++)
                {
                    body.AddForce(new Vector3(0, 10, 0));
                    _world.Tick(Step);
                }

                Assert.Equal(1f, body.Velocity.Y, 2);
                break;
            case "kinematic":
                body.IsKinematic = true;
                Run(0.5f);
                // Compared exactly: the earlier velocity would have carried the ball 0.5 further
                // had it still applied.
                Assert.Equal(before, ball.Transform.Position);
                break;
            default:
                ball.SetActive(false);
                Run(0.5f);
                Assert.Equal(before, ball.Transform.Position);
                // Once active again the body goes on with the velocity it had, covering another
                // 0.2 in 0.2 s.
                ball.SetActive(true);
                Run(0.2f);
                Assert.Equal(before.X + 0.2f, ball.Transform.Position.X, 2);
                break;
        }
    }

    [Fact]
    public void An_obstacle_follows_its_object_and_a_childs_collider_belongs_to_the_body_above_it()
    {
        // Created far away and moved into the path later, so the ball is stopped only if the
        // obstacle follows its transform.
        var wall = Table(new Vector3(100, 0, 0), new Vector3(0.2f, 4, 4));
        _world.Physics.Gravity = Vector3.Zero;
        // The ball has no collider of its own; its only shape is the one on the child below.
        var ball = Ball(Vector3.Zero, radius: 0.1f, collider: false);
        var shell = new SceneObject("Shell", _world);
        shell.Transform.SetParent(ball.Transform, keepWorld: false);
        shell.AddComponent<SphereCollider>().Radius = 0.1f;
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(1, 0, 0);
        wall.Transform.Position = new Vector3(1, 0, 0);

        // Unhindered the ball would reach x = 2. The wall's near face is at 1 - 0.1 = 0.9, so a
        // radius of 0.1 stops the centre near 0.8.
        Run(2f);

        // Stopped by the wall moved into its way, its shell (not a fixed obstacle) riding along.
        Assert.InRange(ball.Transform.Position.X, 0.75f, 0.95f);
    }

    [Fact]
    public void Detached_the_bodies_move_on_their_own_again()
    {
        // The constructor has already attached the simulation, so it has to be taken off before
        // the bodies are made.
        _world.Services.Get<PhysicsWorld>().Dispose();
        _world.Physics.Gravity = Vector3.Zero;
        Table(new Vector3(0.5f, 0, 0), new Vector3(0.2f, 4, 4));
        var ball = Ball(Vector3.Zero, radius: 0.1f);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(1, 0, 0);

        // The table fills x 0.4 to 0.6, yet the ball is expected at 1: detached bodies keep their
        // velocity but do not collide.
        Run(1f);

        Assert.False(_world.Physics.Simulated);
        Assert.Equal(1f, ball.Transform.Position.X, 2);
    }

    private SceneObject Ball(Vector3 at, float radius = 0.5f, bool collider = true)
    {
        // The position is set before any component is added, so collider and body start out in
        // place. The radius is ignored when no collider is asked for.
        var ball = new SceneObject("Ball", _world);
        ball.Transform.Position = at;
        if (collider)
        {
            ball.AddComponent<SphereCollider>().Radius = radius;
        }

        var body = ball.AddComponent<Rigidbody>();
        body.AngularDrag = 0f;
        return ball;
    }

    private SceneObject Table(Vector3 at, Vector3 size)
    {
        var table = new SceneObject("Table", _world);
        table.Transform.Position = at;
        table.AddComponent<BoxCollider>().Size = size;
        return table;
    }

    private void Run(float seconds)
    {
        // Rounding matters because a quotient just under a whole number would lose a step in a
        // plain cast. For 0.5 s this gives 25 ticks.
        var frames = (int)MathF.Round(seconds / Step);
        for (var i = 0; i < frames; i++)
        {
            _world.Tick(Step);
        }
    }
}
