/*
 * Checks that a ray finds the right box collider in a world built for each test. Box places a
 * collider, and the shared forward ray runs from z = -10 along +Z, so the expected distances can
 * be worked out by hand from a box's front face. The tests cover which boxes count, how a
 * transform moves them, rays that miss by their start or direction, and the way from a pointer
 * position through the camera to a hit.
 */
using System.Numerics;

namespace Tamber.Platform.Tests;

public sealed class RaycastTests
{
    /// <summary>
    /// Without a size the box is a unit cube, so its front face lies 0.5 before its position.
    /// </summary>
    private static BoxCollider Box(World world, string name, Vector3 position, Vector3? size = null, int layer = 0)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    private static readonly Ray forward = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>
    /// Every box that must be skipped lies nearer than the target, so a missing filter would return
    /// the wrong name. The far box is created first, so creation order cannot give the right answer
    /// by luck.
    /// </summary>
    [Fact]
    public void The_nearest_active_enabled_box_on_the_mask_is_hit()
    {
        var world = Kit.NewWorld();
        Box(world, "far", new Vector3(0, 0, 5));
        Box(world, "target", new Vector3(0, 0, 2));
        Box(world, "inactive", new Vector3(0, 0, 0)).GameObject.SetActive(false);
        Box(world, "disabled", new Vector3(0, 0, -1)).Enabled = false;
        Box(world, "masked", new Vector3(0, 0, -2), layer: 3);
        Box(world, "aside", new Vector3(3, 0, -4));
        // The child is itself active and enabled; only its parent is switched off, which must be
        // enough to hide it.
        var parent = world.CreateObject("parent");
        Box(world, "child of inactive", new Vector3(0, 0, -3)).Transform.SetParent(parent.Transform);
        parent.SetActive(false);

        Assert.True(Physics.Raycast(world, forward, out var hit, 100f, ~(1 << 3)));
        Assert.Equal("target", hit.GameObject.Name);
        // The target's front face is at 2 - 0.5 = 1.5, and the ray starts at -10: 11.5.
        Assert.Equal(11.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // With no mask given layer 3 counts too, and RaycastAll returns the hits nearest first, at
        // 7.5, 11.5 and 14.5.
        Assert.Equal("masked", Physics.RaycastAll(world, forward)[0].GameObject.Name);
        Assert.Equal(new[] { "masked", "target", "far" }, Physics.RaycastAll(world, forward).Select(h => h.GameObject.Name));
        // The nearest box left by the mask is 11.5 away, beyond the limit of 7.
        Assert.False(Physics.Raycast(world, forward, out _, maxDistance: 7f, layerMask: ~(1 << 3)));
    }

    [Fact]
    public void Boxes_turn_and_scale_with_their_transform()
    {
        var world = Kit.NewWorld();
        var box = Box(world, "box", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        box.Center = new Vector3(1, 0, 0);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // Centre (1, 0, 0) scaled by 2 then turned a quarter about Z lands at (0, 2, 0); the box spans 1..3 in y.
        Assert.True(Physics.Raycast(world, new Ray(new Vector3(0, 2.9f, -5), Vector3.UnitZ), out var hit));
        // The ray meets the front face at z = -0.5 from z = -5. The next two rays pass below y = 1
        // and beside x = 0.5, so they miss only if the turn is applied to both centre and size.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.False(Physics.Raycast(world, new Ray(new Vector3(0, 0.5f, -5), Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(world, new Ray(new Vector3(0.8f, 2f, -5), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Rays_starting_inside_a_box_or_pointing_away_miss_it_and_triggers_can_be_skipped()
    {
        var world = Kit.NewWorld();
        var box = Box(world, "box", Vector3.Zero);
        Assert.False(Physics.Raycast(world, new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(world, new Ray(new Vector3(0, 0, -5), -Vector3.UnitZ), out _));
        // A trigger is hit by default; only a query that asks to ignore triggers passes through
        // it.
        box.IsTrigger = true;
        Assert.True(Physics.Raycast(world, forward, out _));
        Assert.False(Physics.Raycast(world, forward, out _, triggers: QueryTriggers.Ignore));
    }

    [Fact]
    public void A_tap_on_screen_hits_the_box_drawn_there()
    {
        var world = Kit.NewWorld();
        var camObject = world.CreateObject("cam");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        // Half the view's height in world units: 4.8 units over 480 pixels make 100 pixels a unit.
        cam.OrthographicSize = 2.4f;
        Box(world, "button", new Vector3(2, -1, 0), new Vector3(1, 0.5f, 0));
        // World (2, -1) is screen (600, 140) from the bottom, (600, 340) from the top.
        world.Step(Kit.Dt, new InputFrame { Pointer = new Vector2(610, 345), PointerPressed = true });
        Assert.True(Physics.Raycast(world, cam.ScreenPointToRay(world.Input.PointerScreen), out var hit, 100f));
        Assert.Equal("button", hit.GameObject.Name);
        // Passing the raw position skips that turn. It points at world y (345 - 240) / 100 = 1.05,
        // well above the box at -1.25..-0.75.
        Assert.False(Physics.Raycast(world, cam.ScreenPointToRay(new Vector2(610, 345)), out _, 100f));
    }
}
