using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tamber.Platform;

/// <summary>
/// The rigid-body simulation of one world. Bodies are <see cref="Rigidbody"/> components with a
/// <see cref="BoxCollider"/> beside them; every other enabled box collider on an active object is a
/// static obstacle. The simulation runs in fixed steps after the frame handlers (frame step 6), so a
/// script's impulse of this frame moves the body in this frame's steps.
/// </summary>
public sealed class PhysicsScene
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Seconds of one simulation step.</summary>
    public const float FixedStep = 1f / 120f;

    /// <summary>A slow frame simulates at most this many steps; the rest of its time is dropped.</summary>
    public const int MaxStepsPerFrame = 12;

    private static readonly ConditionalWeakTable<World, PhysicsScene> scenes = new();

    private readonly World world;
    // Made when a body first moves and let go when the last body is gone: it holds unmanaged buffers.
    private Jitter2.World? sim;
    private Vector3 gravity = DefaultGravity;
    private readonly List<Rigidbody> bodies = new();
    private readonly Dictionary<BoxCollider, StaticBox> statics = new();
    private readonly HashSet<BoxCollider> seen = new();
    private float accumulator;

    private sealed class StaticBox
    {
        public required RigidBody Body;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Size;
    }

    private PhysicsScene(World world)
    {
        this.world = world;
        world.AfterFrame += () => Simulate(world.Time.DeltaTime);
    }

    ~PhysicsScene() => sim?.Dispose();

    /// <summary>Whether the simulation currently holds its buffers (only while there are bodies).</summary>
    public bool Allocated => sim is not null;

    /// <summary>The simulation of a world, made on first use.</summary>
    public static PhysicsScene Of(World world) => scenes.GetValue(world, w => new PhysicsScene(w));

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (sim is not null) sim.Gravity = ToJ(value);
        }
    }

    public int BodyCount => bodies.Count;

    internal void Register(Rigidbody body)
    {
        if (!bodies.Contains(body)) bodies.Add(body);
    }

    /// <summary>Advances the simulation by whole fixed steps of the given time.</summary>
    public void Simulate(float seconds)
    {
        for (var i = bodies.Count - 1; i >= 0; i--)
        {
            var b = bodies[i];
            if (b.GameObject.IsDestroyed || b.Removed)
            {
                if (sim is not null) b.Detach(sim);
                bodies.RemoveAt(i);
            }
        }
        var any = false;
        foreach (var b in bodies) any |= b.IsActiveAndEnabled;
        if (!any)
        {
            // Nothing moves: the scene's obstacles are let go, so a scene without dice pays nothing.
            if (sim is not null)
            {
                foreach (var b in bodies) b.Detach(sim);
                statics.Clear();
                sim.Dispose();
                sim = null;
            }
            accumulator = 0;
            return;
        }
        if (sim is null)
        {
            sim = new Jitter2.World { Gravity = ToJ(gravity), SubstepCount = 2 };
        }
        SyncStatics(sim);
        foreach (var b in bodies) b.SyncIn(sim);
        accumulator += Math.Max(0f, seconds);
        var steps = 0;
        while (accumulator >= FixedStep && steps < MaxStepsPerFrame)
        {
            sim.Step(FixedStep, false);
            accumulator -= FixedStep;
            steps++;
        }
        if (steps == MaxStepsPerFrame) accumulator = 0;
        foreach (var b in bodies) b.SyncOut();
    }

    private void SyncStatics(Jitter2.World sim)
    {
        seen.Clear();
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            var components = go.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is not BoxCollider { Enabled: true, IsTrigger: false } box) continue;
                if (!go.ActiveInHierarchy || go.GetComponent<Rigidbody>() is not null) continue;
                seen.Add(box);
                var t = box.Transform;
                var pos = t.TransformPoint(box.Center);
                var rot = t.Rotation;
                var size = Vector3.Abs(box.Size * t.LossyScale);
                if (statics.TryGetValue(box, out var s))
                {
                    if (s.Size != size)
                    {
                        sim.Remove(s.Body);
                        statics.Remove(box);
                    }
                    else
                    {
                        if (s.Position != pos) s.Body.Position = ToJ(s.Position = pos);
                        if (s.Rotation != rot) s.Body.Orientation = ToJ(s.Rotation = rot);
                        continue;
                    }
                }
                var body = sim.CreateRigidBody();
                body.AddShape(new BoxShape(Math.Max(size.X, 1e-3f), Math.Max(size.Y, 1e-3f), Math.Max(size.Z, 1e-3f)));
                body.Position = ToJ(pos);
                body.Orientation = ToJ(rot);
                body.MotionType = MotionType.Static;
                body.Friction = 0.5f;
                body.Restitution = 0.3f;
                statics[box] = new StaticBox { Body = body, Position = pos, Rotation = rot, Size = size };
            }
        }
        if (statics.Count == seen.Count) return;
        foreach (var gone in statics.Keys.Where(k => !seen.Contains(k)).ToArray())
        {
            sim.Remove(statics[gone].Body);
            statics.Remove(gone);
        }
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToV(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// A simulated box: its shape is the <see cref="BoxCollider"/> on the same object (size times the
/// object's scale). An inactive object is not simulated and keeps its velocities for when it wakes.
/// Moving the transform from a script places the body there.
/// </summary>
public sealed class Rigidbody : Component
{
    private RigidBody? body;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 lastPosition;
    private Quaternion lastRotation;
    private Vector3 lastSize;
    private bool registered;

    public float Mass { get; set; } = 1f;
    public float Friction { get; set; } = 0.5f;
    public float Restitution { get; set; } = 0.3f;

    /// <summary>Share of the linear velocity lost per simulation step, 0..1.</summary>
    public float LinearDamping { get; set; } = 0.002f;

    /// <summary>Share of the angular velocity lost per simulation step, 0..1.</summary>
    public float AngularDamping { get; set; } = 0.005f;

    public bool UseGravity { get; set; } = true;

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => body is null ? velocity : PhysicsScene.ToV(body.Velocity);
        set
        {
            velocity = value;
            if (body is not null) body.Velocity = PhysicsScene.ToJ(value);
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body is null ? angularVelocity : PhysicsScene.ToV(body.AngularVelocity);
        set
        {
            angularVelocity = value;
            if (body is not null) body.AngularVelocity = PhysicsScene.ToJ(value);
        }
    }

    /// <summary>True once the simulation has put the body to sleep (it lay still for a while).</summary>
    public bool IsSleeping => body is { IsActive: false };

    /// <summary>A change of momentum at the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!float.IsFinite(impulse.X + impulse.Y + impulse.Z)) return;
        Velocity += impulse / Math.Max(Mass, 1e-6f);
        body?.SetActivationState(true);
    }

    /// <summary>A change of angular momentum (world axes).</summary>
    public void AddTorqueImpulse(Vector3 torque)
    {
        if (!float.IsFinite(torque.X + torque.Y + torque.Z)) return;
        var rot = Transform.Rotation;
        var local = Vector3.Transform(torque, Quaternion.Inverse(rot));
        var size = BoxSize();
        var m = Math.Max(Mass, 1e-6f);
        var inertia = new Vector3(
            m / 12f * (size.Y * size.Y + size.Z * size.Z),
            m / 12f * (size.X * size.X + size.Z * size.Z),
            m / 12f * (size.X * size.X + size.Y * size.Y));
        var w = new Vector3(local.X / Math.Max(inertia.X, 1e-6f), local.Y / Math.Max(inertia.Y, 1e-6f), local.Z / Math.Max(inertia.Z, 1e-6f));
        AngularVelocity += Vector3.Transform(w, rot);
        body?.SetActivationState(true);
    }

    internal override void RunCreate()
    {
        if (registered) return;
        registered = true;
        PhysicsScene.Of(World).Register(this);
    }

    private Vector3 BoxSize()
    {
        var box = GameObject.GetComponent<BoxCollider>();
        var size = (box?.Size ?? Vector3.One) * Transform.LossyScale;
        return Vector3.Max(Vector3.Abs(size), new Vector3(1e-3f));
    }

    internal void SyncIn(Jitter2.World sim)
    {
        if (!IsActiveAndEnabled)
        {
            Detach(sim);
            return;
        }
        var size = BoxSize();
        if (body is not null && size != lastSize) Detach(sim);
        if (body is null)
        {
            body = sim.CreateRigidBody();
            body.AddShape(new BoxShape(size.X, size.Y, size.Z));
            body.SetMassInertia(Math.Max(Mass, 1e-6f));
            body.Friction = Friction;
            body.Restitution = Restitution;
            body.Damping = (Math.Clamp(LinearDamping, 0f, 1f), Math.Clamp(AngularDamping, 0f, 1f));
            body.AffectedByGravity = UseGravity;
            body.EnableCcd = true;
            body.Position = PhysicsScene.ToJ(lastPosition = Transform.Position);
            body.Orientation = PhysicsScene.ToJ(lastRotation = Transform.Rotation);
            body.Velocity = PhysicsScene.ToJ(velocity);
            body.AngularVelocity = PhysicsScene.ToJ(angularVelocity);
            lastSize = size;
            return;
        }
        // A script moved the object: the body goes with it.
        if (Transform.Position != lastPosition) body.Position = PhysicsScene.ToJ(lastPosition = Transform.Position);
        if (Transform.Rotation != lastRotation) body.Orientation = PhysicsScene.ToJ(lastRotation = Transform.Rotation);
    }

    internal void SyncOut()
    {
        if (body is null) return;
        Transform.Position = lastPosition = PhysicsScene.ToV(body.Position);
        Transform.Rotation = lastRotation = Quaternion.Normalize(PhysicsScene.ToV(body.Orientation));
        lastPosition = Transform.Position;
        lastRotation = Transform.Rotation;
    }

    internal void Detach(Jitter2.World sim)
    {
        if (body is null) return;
        velocity = PhysicsScene.ToV(body.Velocity);
        angularVelocity = PhysicsScene.ToV(body.AngularVelocity);
        sim.Remove(body);
        body = null;
    }
}

/// <summary>Ray casts against one collider.</summary>
public static class ColliderRaycasts
{
    /// <summary>Where the ray enters this collider within <paramref name="maxDistance"/>; a ray that starts inside misses.</summary>
    public static bool Raycast(this Collider collider, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!collider.IsAttached || !collider.Enabled || !collider.GameObject.ActiveInHierarchy) return false;
        if (!collider.Raycast(ray, maxDistance, out var d, out var n)) return false;
        hit = new RaycastHit { Collider = collider, Distance = d, Point = ray.GetPoint(d), Normal = n };
        return true;
    }
}
