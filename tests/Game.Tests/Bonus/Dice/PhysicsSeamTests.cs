/*
 * Tests the physics that Rigidbody and BoxCollider give a World, with no game scene involved.
 * BoxOverFloor builds a fresh world with one box above a fixed floor; a test then steps it by hand
 * at 1/64 s and reads the body, the colliders or the world's PhysicsScene.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Tests.DiceBonus;

public class PhysicsSeamTests
{
    /// <summary>
    /// The floor's top lies at y = 0 (centre -1 plus half of 2), so a unit box rests with its
    /// centre at 0.5. Height is that of the box's centre.
    /// </summary>
    private static (World World, Rigidbody Body) BoxOverFloor(float height)
    {
        var world = new World(new WorldOptions { RethrowScriptErrors = true });
        world.CreateObject("floor").Add(new BoxCollider { Center = new Vector3(0, -1, 0), Size = new Vector3(40, 2, 40) });
        var box = world.CreateObject("box");
        box.Transform.Position = new Vector3(0, height, 0);
        box.Add(new BoxCollider());
        return (world, box.Add(new Rigidbody { Mass = 2 }));
    }

    [Fact]
    public void A_box_falls_onto_a_static_floor_and_falls_asleep()
    {
        var (world, body) = BoxOverFloor(5);
        for (var i = 0; i < 16; i++) world.Step(1f / 64f);
        Assert.True(body.Velocity.Y < -1f);
        for (var i = 0; i < 64 * 6; i++) world.Step(1f / 64f);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(body.Velocity.LengthSquared() < 0.1f);
        Assert.True(body.IsSleeping);
    }

    [Fact]
    public void Gravity_belongs_to_each_world()
    {
        var (a, bodyA) = BoxOverFloor(50);
        var (b, bodyB) = BoxOverFloor(50);
        PhysicsScene.Of(a).Gravity = new Vector3(0, -60, 0);
        // Half a second: even at 60 the box falls only about 7.5 of its 50 units, so neither has
        // landed and the speed ratio is the gravity ratio.
        for (var i = 0; i < 32; i++)
        {
            a.Step(1f / 64f);
            b.Step(1f / 64f);
        }
        Assert.Equal(PhysicsScene.DefaultGravity, PhysicsScene.Of(b).Gravity);
        Assert.InRange(bodyA.Velocity.Y / bodyB.Velocity.Y, 5.5f, 6.6f);
    }

    [Fact]
    public void Impulses_change_velocities_and_an_inactive_body_stands_still_keeping_them()
    {
        var (world, body) = BoxOverFloor(20);
        // Without gravity the impulses alone decide the motion, so y must stay at 20.
        PhysicsScene.Of(world).Gravity = Vector3.Zero;
        body.GameObject.SetActive(false);
        body.AddImpulse(new Vector3(4, 0, 0));
        body.AddTorqueImpulse(new Vector3(0, 2, 0));
        // Impulse 4 over mass 2 gives 2 at once, before a step and though the object is inactive.
        Assert.Equal(new Vector3(2, 0, 0), body.Velocity);
        // A unit box of mass 2: inertia 2/6 about each axis.
        Assert.Equal(6f, body.AngularVelocity.Y, 3);
        world.Step(1f / 64f);
        Assert.Equal(new Vector3(0, 20, 0), body.Transform.Position);
        body.GameObject.SetActive(true);
        // One second at 2 units/s carries the box about 2 units; the range leaves room for some
        // loss of speed.
        for (var i = 0; i < 64; i++) world.Step(1f / 64f);
        Assert.InRange(body.Transform.Position.X, 1.5f, 2.05f);
    }

    [Fact]
    public void The_simulation_holds_its_buffers_only_while_a_body_is_active()
    {
        var (world, body) = BoxOverFloor(5);
        var physics = PhysicsScene.Of(world);
        body.GameObject.SetActive(false);
        world.Step(1f / 64f);
        Assert.False(physics.Allocated);
        body.GameObject.SetActive(true);
        for (var i = 0; i < 8; i++) world.Step(1f / 64f);
        Assert.True(physics.Allocated);
        // Read before the body is destroyed; having dropped below 5 shows that it really was
        // simulated while the buffers were held.
        var y = body.Transform.Position.Y;
        world.DestroyImmediate(body.GameObject);
        world.Step(1f / 64f);
        Assert.False(physics.Allocated);
        Assert.Equal(0, physics.BodyCount);
        Assert.True(y < 5f);
    }

    [Fact]
    public void A_ray_hits_one_collider_only_and_misses_from_inside()
    {
        var (world, body) = BoxOverFloor(3);
        var box = body.GetComponent<BoxCollider>()!;
        // The box's top is at 3 + 0.5 = 3.5, which is 6.5 from the ray's origin: within a reach of
        // 20, but beyond the 5 tried below.
        Assert.True(box.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit, 20));
        Assert.Equal(3.5f, hit.Point.Y, 4);
        Assert.Same(box, hit.Collider);
        Assert.False(box.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _, 5));
        Assert.False(box.Raycast(new Ray(new Vector3(0, 3, 0), -Vector3.UnitY), out _));
        var floor = world.Find("floor")!.GetComponent<BoxCollider>()!;
        Assert.True(floor.Raycast(new Ray(new Vector3(5, 10, 0), -Vector3.UnitY), out var floorHit));
        Assert.Equal(0f, floorHit.Point.Y, 4);
    }
}
