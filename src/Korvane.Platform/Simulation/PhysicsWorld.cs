using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvane.Engine;
using JWorld = Jitter2.World;
using World = Korvane.Engine.World;

namespace Korvane.Platform.Simulation;

/// <summary>
/// The rigid-body simulation of one world, a world service: every fixed step it takes the
/// engine's <see cref="Rigidbody"/> descriptions and solid colliders as they stand, steps them
/// with contacts, and writes the bodies' poses and velocities back. A collider on an object with
/// a body, or under one, is one of that body's shapes; a collider with no body above it is a
/// fixed obstacle that follows its object. Triggers and mesh colliders take no part (ray casts
/// still see them).
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    // Jitter's steps should stay at or under a sixtieth of a second.
    private const float LongestSubstep = 1f / 60f;

    // Simulation units per metre. The solver's tolerances (the penetration it allows, its
    // margins) are sized for bodies of about a unit; content on a page is centimetres across, so
    // it is simulated ten times larger and scaled back: a resting body sinks a millimetre into
    // what it rests on, not a centimetre. (Twenty times larger, resting balls start to creep.)
    private const float Scale = 10f;

    private readonly World _world;
    private readonly JWorld _simulation = new();
    private readonly Dictionary<Component, BodyLink> _links = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _gone = [];
    private int _pass;
    private bool _disposed;

    private PhysicsWorld(World world)
    {
        _world = world;
        _world.Physics.Simulated = true;
        _world.FixedStep.AddListener(Step);
    }

    /// <summary>Number of bodies (moving and fixed) in the simulation after the last step.</summary>
    public int BodyCount => _links.Count;

    /// <summary>The world's simulation, made and attached the first time.</summary>
    public static PhysicsWorld Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new PhysicsWorld(w));
    }

    /// <summary>Detaches from the world: its bodies integrate on their own again.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.FixedStep.RemoveListener(Step);
        _world.Physics.Simulated = false;
        if (_world.Services.TryGet<PhysicsWorld>(out var current) && ReferenceEquals(current, this))
        {
            _world.Services.Remove<PhysicsWorld>();
        }

        _links.Clear();
        _simulation.Dispose();
    }

    // Lengths and speeds into and out of simulation units.
    private static JVector J(Vector3 v) => new(v.X * Scale, v.Y * Scale, v.Z * Scale);

    private static Vector3 N(JVector v) => new(v.X / Scale, v.Y / Scale, v.Z / Scale);

    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion N(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    private void Step(float dt)
    {
        var scene = _world.Physics;
        _pass++;
        Gather(scene);
        _simulation.Gravity = J(scene.Gravity);
        _simulation.SubstepCount = Math.Max(1, (int)MathF.Ceiling((dt / LongestSubstep) - 1e-4f));
        foreach (var link in _links.Values)
        {
            link.Push(dt, scene.Gravity * dt, scene.SleepThreshold);
        }

        _simulation.Step(dt, multiThread: false);
        foreach (var link in _links.Values)
        {
            link.Pull();
        }
    }

    // Finds this step's bodies and their shapes; links of bodies and colliders gone are removed.
    private void Gather(PhysicsScene scene)
    {
        foreach (var body in scene.Bodies)
        {
            Link(body, body);
        }

        foreach (var collider in scene.Colliders)
        {
            if (collider.IsTrigger || collider is not (BoxCollider or SphereCollider))
            {
                continue;
            }

            var owner = collider.SceneObject.GetComponentInParent<Rigidbody>() is { IsActiveAndEnabled: true } body ? (Component)body : collider;
            Link(owner, owner as Rigidbody).Shapes.Add(collider);
        }

        foreach (var (owner, link) in _links)
        {
            if (link.Pass != _pass)
            {
                _gone.Add(owner);
            }
            else
            {
                link.Reshape();
            }
        }

        foreach (var owner in _gone)
        {
            _simulation.Remove(_links[owner].Body);
            _links.Remove(owner);
        }

        _gone.Clear();
    }

    private BodyLink Link(Component owner, Rigidbody? description)
    {
        if (!_links.TryGetValue(owner, out var link))
        {
            link = new BodyLink(_simulation.CreateRigidBody(), owner.Transform, description);
            _links.Add(owner, link);
        }

        if (link.Pass != _pass)
        {
            link.Pass = _pass;
            link.Shapes.Clear();
        }

        return link;
    }

    /// <summary>One simulated body and what it was last given or gave back, to tell outside writes apart.</summary>
    private sealed class BodyLink(RigidBody body, Transform transform, Rigidbody? description)
    {
        private readonly List<ShapeKey> _built = [];
        private Vector3 _position;
        private Quaternion _rotation;
        private Vector3 _velocity;
        private Vector3 _spin;
        private bool _placed;
        private bool _frozen;
        private float _mass = float.NaN;
        private float _sleep = float.NaN;
        private float _thinnest = float.PositiveInfinity;
        private float _sleepSpeed;

        public RigidBody Body { get; } = body;

        public List<Collider> Shapes { get; } = [];

        public int Pass { get; set; }

        private bool Moving => description is { IsKinematic: false };

        /// <summary>Rebuilds the body's shapes when its colliders, their sizes or the object's scale changed.</summary>
        public void Reshape()
        {
            var same = _built.Count == Shapes.Count;
            for (var i = 0; same && i < Shapes.Count; i++)
            {
                same = _built[i].Near(ShapeKey.Of(Shapes[i], transform));
            }

            if (same)
            {
                return;
            }

            _built.Clear();
            _thinnest = float.PositiveInfinity;
            Body.ClearShapes(MassInertiaUpdateMode.Preserve);
            var shapes = new List<RigidBodyShape>();
            foreach (var c in Shapes)
            {
                var key = ShapeKey.Of(c, transform);
                _built.Add(key);
                _thinnest = MathF.Min(_thinnest, key.Box ? MathF.Min(key.Size.X, MathF.Min(key.Size.Y, key.Size.Z)) : 2f * key.Size.X);
                if (key.Make() is { } shape)
                {
                    shapes.Add(shape);
                }
            }

            if (shapes.Count > 0)
            {
                Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            }

            _mass = float.NaN;
        }

        /// <summary>Hands the simulation what changed since the last step: flags, pose, velocities, forces.</summary>
        public void Push(float dt, Vector3 fall, float sleepThreshold)
        {
            var type = description is null ? MotionType.Static : description.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (Body.MotionType != type)
            {
                Body.MotionType = type;
            }

            if (type == MotionType.Dynamic && _mass != description!.Mass)
            {
                _mass = description.Mass;
                Body.SetMassInertia(_mass);
            }

            var position = transform.Position;
            var rotation = transform.Rotation;
            if (!_placed || position != _position || rotation != _rotation)
            {
                Body.Position = J(position);
                Body.Orientation = J(Quaternion.Normalize(rotation));
                _position = position;
                _rotation = rotation;
                _placed = true;
                Wake();
            }

            if (description is null)
            {
                return;
            }

            if (_frozen != description.FreezeRotation)
            {
                _frozen = description.FreezeRotation;
                Body.AllowedMotion = _frozen ? MotionAxes.Linear : MotionAxes.All;
            }

            Body.Damping = (Math.Clamp(description.Drag * dt, 0f, 1f), Math.Clamp(description.AngularDrag * dt, 0f, 1f));
            if (sleepThreshold != _sleep)
            {
                // Energy per unit mass ½v² below the threshold: the speed at which a body may rest.
                _sleep = sleepThreshold;
                var speed = MathF.Sqrt(2f * MathF.Max(0f, sleepThreshold));
                Body.DeactivationThreshold = (speed, speed * Scale);
                _sleepSpeed = speed;
            }

            if (type == MotionType.Kinematic)
            {
                // Moved by its object alone; its velocities are only read (and set only when they
                // are not still, since any write keeps a body from resting).
                if (Body.Velocity != JVector.Zero || Body.AngularVelocity != JVector.Zero)
                {
                    Body.Velocity = JVector.Zero;
                    Body.AngularVelocity = JVector.Zero;
                }

                description.TakeAccumulatedForce();
                return;
            }

            var velocity = description.Velocity;
            var force = description.TakeAccumulatedForce();
            var written = velocity != _velocity;
            if (written || force != Vector3.Zero)
            {
                _velocity = velocity;
                Wake();
            }

            // Forces as a change of velocity now (the simulation's own would wait a step). Gravity
            // too, as the engine's own bodies add it, while the body moves: the simulation's
            // gravity would have its velocities lag a step behind the fall. A body slower than it
            // may rest at is left to the simulation's gravity, since writing its velocity every
            // step would keep it from ever resting.
            var change = force / description.Mass * dt;
            var settling = !written && force == Vector3.Zero && velocity.Length() < _sleepSpeed;
            var simulationGravity = description.UseGravity && settling;
            if (Body.AffectedByGravity != simulationGravity)
            {
                Body.AffectedByGravity = simulationGravity;
            }

            if (description.UseGravity && !settling && Body.IsActive)
            {
                change += fall;
            }

            if (written || change != Vector3.Zero)
            {
                Body.Velocity = J(velocity + change);
            }

            // Swept only while a step carries it further than half its thinnest part (small content
            // falls fast for its size: a ball would pass a table top in one step). Sweeping every
            // body costs several times the step and keeps piles from settling.
            var fast = (velocity + change).Length() * dt > 0.5f * _thinnest;
            if (Body.EnableCcd != fast)
            {
                Body.EnableCcd = fast;
            }

            var spin = description.AngularVelocity;
            if (spin != _spin)
            {
                Body.AngularVelocity = new JVector(spin.X, spin.Y, spin.Z);
                _spin = spin;
                Wake();
            }
        }

        /// <summary>Writes a moving body's pose and velocities back to its object and description.</summary>
        public void Pull()
        {
            if (!Moving)
            {
                return;
            }

            transform.Position = N(Body.Position);
            transform.Rotation = Quaternion.Normalize(N(Body.Orientation));

            // What the transform holds now (a parent may round it), so that the next step sees no outside write.
            _position = transform.Position;
            _rotation = transform.Rotation;
            _velocity = N(Body.Velocity);
            _spin = new Vector3(Body.AngularVelocity.X, Body.AngularVelocity.Y, Body.AngularVelocity.Z);
            description!.Velocity = _velocity;
            description.AngularVelocity = _spin;
        }

        private void Wake()
        {
            if (Body.MotionType != MotionType.Static && !Body.IsActive)
            {
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>A collider's shape as built: kind, size, and centre and turn in the body's unscaled frame.</summary>
    private readonly record struct ShapeKey(bool Box, Vector3 Size, Vector3 Center, Quaternion Turn)
    {
        public static ShapeKey Of(Collider c, Transform body)
        {
            var own = c.Transform;
            var scale = Vector3.Abs(own.LossyScale);
            var (size, center) = c switch
            {
                BoxCollider box => (Vector3.Abs(box.Size) * scale, box.Center),
                SphereCollider sphere => (new Vector3(sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))), sphere.Center),
                _ => (Vector3.Zero, Vector3.Zero),
            };

            if (ReferenceEquals(own, body))
            {
                return new ShapeKey(c is BoxCollider, size, center * scale, Quaternion.Identity);
            }

            var toBody = Quaternion.Inverse(body.Rotation);
            var offset = Vector3.Transform(own.TransformPoint(center) - body.Position, toBody);
            return new ShapeKey(c is BoxCollider, size, offset, Quaternion.Normalize(toBody * own.Rotation));
        }

        // A child's place in its body, worked out again each step, differs by rounding as the body moves.
        public bool Near(ShapeKey other) =>
            Box == other.Box
            && Vector3.DistanceSquared(Size, other.Size) < 1e-10f
            && Vector3.DistanceSquared(Center, other.Center) < 1e-10f
            && MathF.Abs(Quaternion.Dot(Turn, other.Turn)) > 1f - 1e-6f;

        // Shapes of no size (or not finite) are left out: they would only break the solver.
        public RigidBodyShape? Make()
        {
            if (!(Size.X > 0f && Size.Y > 0f && Size.Z > 0f) || !float.IsFinite(Size.X + Size.Y + Size.Z + Center.X + Center.Y + Center.Z))
            {
                return null;
            }

            RigidBodyShape shape = Box ? new BoxShape(J(Size)) : new SphereShape(Size.X * Scale);
            return Center == Vector3.Zero && Turn == Quaternion.Identity
                ? shape
                : new TransformedShape(shape, J(Center), JMatrix.CreateFromQuaternion(J(Turn)));
        }
    }
}
