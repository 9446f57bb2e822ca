/*
 * Tests camera projection, the draw lists that FrameRenderer builds from a World, and the pieces
 * under them: text culling, colour parsing, rich text, letterboxing and the release of texture
 * pixels. The renderer tests fill a world with objects, call Build and read back commands, whose
 * VertexStart and VertexCount select a slice of the list's Vertices. Expected positions are worked
 * out for an 800 x 480 screen, where an orthographic half height of 2.4 gives 480 / 4.8 = 100
 * screen units per world unit. Camera screen points count Y up from the bottom, draw list
 * positions down from the top.
 */
using System.Numerics;

namespace Tamber.Platform.Tests;

public sealed class CameraTests
{
    /// <summary>
    /// Sets both the orthographic size and the field of view whichever projection is chosen, so a
    /// test switches projection with the flag alone. A null viewport leaves the component's own
    /// Rect, which the tests expect to cover the whole screen.
    /// </summary>
    private static Camera MakeCamera(World world, bool ortho, Vector3 position, Vector3 euler, Rect? viewport = null)
    {
        var go = world.CreateObject("cam");
        go.Transform.Position = position;
        go.Transform.LocalEulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 2.4f;
        cam.FieldOfView = 50f;
        if (viewport is { } v) cam.Rect = v;
        return cam;
    }

    [Theory]
    [InlineData(true, 0f, 0f, -10f, 0f, 0f, 0f)]
    [InlineData(true, 3f, -1f, -5f, 10f, 30f, 15f)]
    [InlineData(false, 0f, 0f, -10f, 0f, 0f, 0f)]
    [InlineData(false, 2f, 4f, -8f, 25f, -20f, 5f)]
    public void World_to_screen_and_back_through_a_ray_meet_the_same_point(bool ortho, float x, float y, float z, float ex, float ey, float ez)
    {
        var world = Kit.NewWorld();
        var cam = MakeCamera(world, ortho, new Vector3(x, y, z), new Vector3(ex, ey, ez));
        foreach (var offset in new[] { new Vector3(0, 0, 6), new Vector3(1.5f, -0.7f, 9), new Vector3(-2, 1, 4) })
        {
            // The offset is in the camera's own axes. Its Z is positive in all three cases, so the
            // point lies in front of the camera however that is turned.
            var point = cam.Transform.Position + Vector3.Transform(offset, cam.Transform.Rotation);
            var screen = cam.WorldToScreenPoint(point);
            // Screen Z carries the distance along the view direction in world units.
            // ScreenToWorldPoint needs it to undo the projection, so an offset of Z = 6 has to
            // come back as 6.
            Assert.Equal(offset.Z, screen.Z, 3);

            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(point, back) < 1e-3f, $"{point} came back as {back}");

            // The ray gets X and Y only, so the depth is lost. Projecting the point onto the ray
            // finds the nearest place on it, and a distance near zero there shows that the ray
            // passes through the point. The sum relies on a Direction of length one.
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var along = Vector3.Dot(point - ray.Origin, ray.Direction);
            Assert.True(along > 0, "the point lies in front of the ray's origin");
            Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f, $"ray {ray} misses {point}");
        }
    }

    [Fact]
    public void Screen_points_have_their_origin_bottom_left()
    {
        var world = Kit.NewWorld();
        var cam = MakeCamera(world, true, new Vector3(0, 0, -10), Vector3.Zero);
        // 2.4 units half height over 480 units: 100 screen units per world unit, width 800 -> +-4.
        AssertNear(new Vector3(0, 0, 10), cam.WorldToScreenPoint(new Vector3(-4, -2.4f, 0)));
        AssertNear(new Vector3(800, 480, 10), cam.WorldToScreenPoint(new Vector3(4, 2.4f, 0)));
        AssertNear(new Vector3(500, 290, 10), cam.WorldToScreenPoint(new Vector3(1, 0.5f, 0)));

        var perspective = MakeCamera(world, false, new Vector3(0, 0, -10), Vector3.Zero);
        var high = perspective.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.Equal(400, high.X, 3);
        Assert.True(high.Y > 240, "up in the world is up on the screen");
    }

    [Fact]
    public void A_viewport_maps_into_its_part_of_the_screen_and_keeps_its_aspect()
    {
        var world = Kit.NewWorld();
        // The viewport covers X 400 to 800 and Y 0 to 240 counted from the bottom. Its aspect is
        // therefore 400 / 240, and the world origin, straight ahead of the camera, lands at its
        // middle, (600, 120).
        var cam = MakeCamera(world, true, new Vector3(0, 0, -10), Vector3.Zero, new Rect(0.5f, 0f, 0.5f, 0.5f));
        Assert.Equal(400f / 240f, cam.Aspect, 4);
        AssertNear(new Vector3(600, 120, 10), cam.WorldToScreenPoint(Vector3.Zero));
        cam.Aspect = 800f / 480f;
        Assert.Equal(800f / 480f, cam.Aspect, 4);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_enabled_camera()
    {
        var world = Kit.NewWorld();
        var first = MakeCamera(world, true, Vector3.Zero, Vector3.Zero);
        var tagged = MakeCamera(world, true, Vector3.Zero, Vector3.Zero);
        Assert.Same(first, world.MainCamera());
        tagged.GameObject.Tag = "MainCamera";
        Assert.Same(tagged, world.MainCamera());
        tagged.Enabled = false;
        Assert.Same(first, world.MainCamera());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

public sealed class FrameRendererTests
{
    /// <summary>
    /// Gives a camera at Z = -10 looking along +Z at the origin. A larger Z is therefore farther
    /// away, and anything below -10 is behind it. The blue background lets a test recognise the
    /// clear command.
    /// </summary>
    private static (World World, Camera Camera) Scene()
    {
        var world = Kit.NewWorld();
        var go = world.CreateObject("cam");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 2.4f;
        cam.BackgroundColor = Color.Blue;
        return (world, cam);
    }

    /// <summary>
    /// The name goes to the object alone. Tests that tell draws apart read the texture's Name, so
    /// they have to name the texture as well.
    /// </summary>
    private static SpriteRenderer AddSprite(World world, string name, Texture2D tex, float z, int order = 0, int layer = 0)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(0, 0, z);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex);
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Gives one name per triangle command, not per quad. Sprites that share a texture could be
    /// joined in one command, so those compared here each need their own.
    /// </summary>
    private static List<string> TextureOrder(DrawList list)
    {
        var names = new List<string>();
        foreach (var c in list.Commands)
            if (c.Kind == DrawCommandKind.Triangles && c.Texture is { } t) names.Add(t.Name);
        return names;
    }

    [Fact]
    public void Sprites_draw_by_sorting_order_then_farther_first_and_skip_hidden_ones()
    {
        var (world, cam) = Scene();
        var tex = new Func<string, Texture2D>(n => new Texture2D(10, 10) { Name = n });
        AddSprite(world, "near", tex("near"), z: 0);
        AddSprite(world, "far", tex("far"), z: 5);
        // Farthest of all at Z = 9 yet drawn last, while the next one, nearest of the visible at
        // -5, is drawn first: sorting order decides before depth. Far and near share order 0, so
        // distance settles those two.
        AddSprite(world, "front", tex("front"), z: 9, order: 2);
        AddSprite(world, "back", tex("back"), z: -5, order: -1);
        AddSprite(world, "inactive", tex("inactive"), z: 0).GameObject.SetActive(false);
        AddSprite(world, "disabled", tex("disabled"), z: 0).Enabled = false;
        AddSprite(world, "masked", tex("masked"), z: 0, layer: 5);
        AddSprite(world, "behind", tex("behind"), z: -20);
        cam.CullingMask = ~(1 << 5);

        var list = new FrameRenderer().Build(world);

        Assert.Equal(DrawCommandKind.Clear, list[0].Kind);
        Assert.Equal(Color.Blue, list[0].Color);
        Assert.Equal(new[] { "back", "far", "near", "front" }, TextureOrder(list));
    }

    [Fact]
    public void Only_an_opaque_picture_at_full_colour_is_drawn_without_blending()
    {
        var (world, _) = Scene();
        var solid = new ImageCanvas(8, 8);
        solid.Clear(Color.Red);
        var holed = new ImageCanvas(8, 8);
        holed.Clear(Color.Red);
        holed.FillCircle(4, 4, 2, Color.Clear.WithAlpha(0.5f));
        // One see-through pixel is enough to need blending for the whole texture.
        holed.Pixels[0] = default;
        AddSprite(world, "solid", solid.ToTexture("solid"), z: 3, order: 0);
        // Same opaque pixels as solid, so the tint's alpha of 0.5 alone calls for blending.
        AddSprite(world, "faded", solid.ToTexture("faded"), z: 2, order: 1).Color = Color.White.WithAlpha(0.5f);
        AddSprite(world, "holed", holed.ToTexture("holed"), z: 1, order: 2);

        var blends = new Dictionary<string, BlendMode>();
        foreach (var c in new FrameRenderer().Build(world).Commands)
            if (c.Kind == DrawCommandKind.Triangles && c.Texture is { } t) blends[t.Name] = c.Blend;

        Assert.Equal(BlendMode.Opaque, blends["solid"]);
        Assert.Equal(BlendMode.Alpha, blends["faded"]);
        Assert.Equal(BlendMode.Alpha, blends["holed"]);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, true)]
    [InlineData(1.25f, true)]
    [InlineData(1.38f, false)]
    public void A_brightened_sprite_is_drawn_again_on_top_added_in_at_its_extra_brightness(float brightness, bool opaque)
    {
        var (world, _) = Scene();
        var canvas = new ImageCanvas(8, 8);
        canvas.Clear(Color.Red);
        if (!opaque) canvas.Pixels[0] = default;
        var tex = canvas.ToTexture("picture");
        var tint = new Color(0.8f, 0.6f, 0.4f);
        var lit = AddSprite(world, "lit", tex, z: 0);
        lit.Sprite = lit.Sprite!.Brightened(brightness);
        lit.Color = tint;
        // The same picture over it: the overlay must come between the two, not batched after both.
        AddSprite(world, "over", tex, z: 0, order: 1);

        var list = new FrameRenderer().Build(world);
        // Flattens the batches to quads of six vertices in drawing order. A command may hold
        // several sprites, so counting commands would not count quads.
        var quads = new List<(BlendMode Blend, DrawVertex[] Corners)>();
        foreach (var c in list.Commands)
            if (c.Kind == DrawCommandKind.Triangles)
                for (var i = 0; i < c.VertexCount; i += 6)
                    quads.Add((c.Blend, list.Vertices.Slice(c.VertexStart + i, 6).ToArray()));

        Color Scaled(float k) => new(tint.R * k, tint.G * k, tint.B * k);
        var plain = opaque ? BlendMode.Opaque : BlendMode.Alpha;
        // Up to 1 the brightness scales the tint itself: 0.5 turns (0.8, 0.6, 0.4) into (0.4, 0.3,
        // 0.2). Above 1 the first quad keeps the plain tint and an additive one brings the rest:
        // 1.25 leaves 0.25, which is (0.2, 0.15, 0.1). With the sprite on top that makes three
        // quads above 1 and two otherwise.
        var expected = new List<(BlendMode, Color)> { (plain, brightness < 1 ? Scaled(brightness) : tint) };
        if (brightness > 1) expected.Add((BlendMode.Additive, Scaled(brightness - 1)));
        expected.Add((plain, Color.White));
        Assert.Equal(expected.Count, quads.Count);
        for (var q = 0; q < quads.Count; q++)
        {
            Assert.Equal(expected[q].Item1, quads[q].Blend);
            foreach (var v in quads[q].Corners)
            {
                var want = expected[q].Item2;
                Assert.True(MathF.Abs(v.Color.R - want.R) + MathF.Abs(v.Color.G - want.G) + MathF.Abs(v.Color.B - want.B) < 1e-5f
                    && v.Color.A == want.A, $"quad {q}: {v.Color}, want {want}");
            }
        }
        if (brightness > 1)
            Assert.Equal(quads[0].Corners.Select(v => (v.Position, v.Uv)), quads[1].Corners.Select(v => (v.Position, v.Uv)));
    }

    [Fact]
    public void A_sprite_quad_covers_its_pixels_on_screen_with_its_uvs()
    {
        var (world, _) = Scene();
        var tex = new Texture2D(200, 100);
        var sr = AddSprite(world, "s", tex, 0);
        // The rect takes the right half of the 200 pixel wide texture, so U runs from 100 / 200 =
        // 0.5 to 1. At 100 pixels per unit, its 100 x 100 pixels make one world unit.
        sr.Sprite = new Sprite(tex, new Rect(100, 0, 100, 100), pixelsPerUnit: 100);
        sr.Color = Color.Red;
        sr.Transform.Position = new Vector3(1, 1, 0);

        var list = new FrameRenderer().Build(world);
        var tri = list[1];
        var vs = list.Vertices.Slice(tri.VertexStart, tri.VertexCount);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vs)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
            Assert.Equal(Color.Red, v.Color);
            Assert.InRange(v.Uv.X, 0.5f, 1f);
        }
        // World (1, 1) is screen (500, 140) from the top; the sprite is one unit (100 screen units) wide.
        Assert.Equal(new Vector2(450, 90), min);
        Assert.Equal(new Vector2(550, 190), max);
    }

    [Fact]
    public void A_second_camera_draws_after_the_first_clipped_to_its_viewport()
    {
        var (world, _) = Scene();
        var go = world.CreateObject("inset");
        go.Transform.Position = new Vector3(0, 0, -10);
        var inset = go.AddComponent<Camera>();
        inset.Depth = 1;
        // A quarter of the width and the upper half, counted from the bottom left. The clip counts
        // from the top, so Y 0.5 to 1 becomes 0 to 240.
        inset.Rect = new Rect(0, 0.5f, 0.25f, 0.5f);
        // DepthOnly adds no colour clear, which would wipe out the first camera's picture there.
        // That leaves three commands: one clear, then the sprite once for each camera.
        inset.ClearFlags = CameraClearFlags.DepthOnly;
        AddSprite(world, "s", new Texture2D(4, 4) { Name = "s" }, 0);

        var list = new FrameRenderer().Build(world);

        Assert.Equal(3, list.CommandCount);
        Assert.Equal(DrawList.FullScreen, list[1].Clip);
        Assert.Equal(new Rect(0, 0, 200, 240), list[2].Clip);
    }

    [Fact]
    public void Text_mesh_runs_carry_their_colours_bold_and_on_screen_size()
    {
        var (world, _) = Scene();
        var go = world.CreateObject("t");
        var tm = go.AddComponent<TextMesh>();
        // The tags and the line break end up in no run; they only split the text in three. The
        // space after Win stays with the first run.
        tm.Text = "Win <color=#FF0000>500</color>\n<b>coins</b>";
        tm.CharacterSize = 0.5f;
        tm.Color = new Color(1, 1, 1, 0.5f);

        var list = new FrameRenderer().Build(world);
        var runs = new List<DrawCommand>();
        foreach (var c in list.Commands)
            if (c.Kind == DrawCommandKind.Text) runs.Add(c);

        Assert.Equal(new[] { "Win ", "500", "coins" }, runs.Select(r => r.Text!.Substring(r.TextStart, r.TextLength)));
        Assert.All(runs, r => Assert.Equal(50f, r.Size, 3));
        // The tag replaces red, green and blue, while the alpha of 0.5 still comes from the mesh,
        // so a faded text fades its tagged words too.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].Color);
        Assert.True(runs[2].Bold);
        // Anchored upper left at the world origin: screen (400, 240).
        Assert.Equal(new Vector2(400, 240), runs[0].Position);
        Assert.True(runs[1].Position.X > runs[0].Position.X);
        Assert.True(runs[2].Position.Y > runs[0].Position.Y + 49);
    }

    [Fact]
    public void Mesh_faces_turned_away_are_culled_unless_double_sided()
    {
        var (world, _) = Scene();
        var go = world.CreateObject("m");
        var mesh = new Mesh
        {
            // Two triangles over the same spot: the first clockwise as the camera sees it, the second not.
            Vertices = new[] { new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(-1, 0, 0) },
        };
        // The second argument is the submesh, and the material with the same index paints it. A
        // material for each winding lets the colours tell which face was drawn.
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 0, 2, 1 }, 1);
        var front = new Material { Color = Color.Green, Unlit = true };
        var back = new Material { Color = Color.Red, Unlit = true };
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Materials = new[] { front, back };

        var renderer = new FrameRenderer();
        Assert.Equal(new[] { Color.Green }, TriangleColors(renderer.Build(world)));

        back.DoubleSided = true;
        Assert.Equal(2, TriangleColors(renderer.Build(world)).Count);

        // Turned round, the other face shows.
        back.DoubleSided = false;
        // Half a turn about Y reverses both windings as the camera sees them, so green is culled
        // and red passes.
        go.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Assert.Equal(new[] { Color.Red }, TriangleColors(renderer.Build(world)));
    }

    [Fact]
    public void A_lit_mesh_is_bright_facing_the_light_and_ambient_facing_away()
    {
        var (world, _) = Scene();
        var lightObject = world.CreateObject("light");
        var light = lightObject.AddComponent<Light>();
        light.Ambient = new Color(0.2f, 0.2f, 0.2f);
        // Shining along +Z, onto faces that look at the camera (-Z).
        lightObject.Transform.LocalEulerAngles = Vector3.Zero;
        var go = world.CreateObject("m");
        var mesh = new Mesh { Vertices = new[] { new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(-1, 0, 0) }, Triangles = new[] { 0, 1, 2 } };
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = new Material { Color = Color.White };
        var renderer = new FrameRenderer();
        Assert.Equal(1f, TriangleColors(renderer.Build(world))[0].R, 3);

        // The light is turned and not the mesh, because a mesh turned away would be culled and
        // leave no triangle to read. Only the ambient 0.2 is left then.
        lightObject.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Assert.Equal(0.2f, TriangleColors(renderer.Build(world))[0].R, 3);
    }

    /// <summary>
    /// Takes the colour of each triangle's first vertex, which stands for the whole triangle only
    /// where its corners agree, as on the flat faces used here.
    /// </summary>
    private static List<Color> TriangleColors(DrawList list)
    {
        var colors = new List<Color>();
        foreach (var c in list.Commands)
            if (c.Kind == DrawCommandKind.Triangles)
                for (var i = c.VertexStart; i < c.VertexStart + c.VertexCount; i += 3)
                    colors.Add(list.Vertices[i].Color);
        return colors;
    }

    [Fact]
    public void Line_renderer_is_a_strip_of_its_width_facing_the_camera()
    {
        var (world, _) = Scene();
        var go = world.CreateObject("l");
        var lr = go.AddComponent<LineRenderer>();
        lr.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) });
        lr.SetWidth(0.2f, 0.2f);

        var list = new FrameRenderer().Build(world);
        // The width of 0.2 makes 20 screen units, half on each side of the line at Y = 240, hence
        // 230 to 250.
        var c = list[1];
        var ys = new List<float>();
        for (var i = c.VertexStart; i < c.VertexStart + c.VertexCount; i++) ys.Add(list.Vertices[i].Position.Y);
        Assert.Equal(230f, ys.Min(), 3);
        Assert.Equal(250f, ys.Max(), 3);
    }

    [Fact]
    public void Drawing_a_steady_scene_allocates_nothing()
    {
        var (world, _) = Scene();
        for (var i = 0; i < 20; i++)
        {
            AddSprite(world, "s" + i, new Texture2D(4, 4), i * 0.1f, order: i % 3);
            var t = world.CreateObject("t" + i).AddComponent<TextMesh>();
            t.Text = "<b>Line</b> " + i;
        }
        var renderer = new FrameRenderer();
        // Two builds first let buffers and caches reach their size, and only what is allocated
        // after that counts. The steady state must be exactly zero, so one closure, boxed value or
        // substring per frame in Build fails the test.
        renderer.Build(world);
        renderer.Build(world);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) renderer.Build(world);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class DrawingValueTests
{
    // Design area 800 x 480; a 20-unit line of ten letters reaches about 200 units right of its start.
    [Theory]
    [InlineData(100f, 100f, 0f, true)]
    [InlineData(-150f, 100f, 0f, true)]   // starts left of the screen, its end shows
    [InlineData(100f, 475f, 0f, true)]    // its top row shows at the bottom edge
    [InlineData(100f, 1000f, 0f, false)]  // parked below the screen
    [InlineData(900f, 100f, 0f, false)]
    [InlineData(-500f, 100f, 0f, false)]
    [InlineData(100f, -80f, 0f, false)]
    [InlineData(850f, 100f, 90f, true)]   // turned about a point just off the right edge, it may reach back in
    [InlineData(100f, 1000f, 45f, false)]
    public void Text_is_drawn_only_where_it_can_show(float x, float y, float rotation, bool drawn)
    {
        var list = new DrawList();
        // AddText itself drops text that cannot show, so no command reaches the list. With a reach
        // of about 200, a start at -150 ends near 50 and is kept, while one at -500 ends near -300
        // and is dropped. Turned text is kept if its reach could touch the screen: 850 - 200 lies
        // on it, but 1000 - 200 = 800 is still below 480.
        list.AddText("TEN LETTER", 0, 10, new Vector2(x, y), 20f, rotation, false, Color.White, DrawList.FullScreen);
        Assert.Equal(drawn ? 1 : 0, list.Commands.Length);
    }

    [Fact]
    public void Text_outside_its_clip_is_left_out()
    {
        var list = new DrawList();
        list.AddText("IN VIEW", 0, 7, new Vector2(100, 100), 20f, 0f, false, Color.White, new Rect(500, 300, 100, 100));
        Assert.Equal(0, list.Commands.Length);
    }

    /// <summary>
    /// Six digits give an opaque colour, eight take alpha from the last two, and neither the
    /// leading # nor the case of the letters matters. Hex 80 is 128, so it gives 128 / 255 and not
    /// exactly one half.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#ff800080", 1f, 128 / 255f, 0f, 128 / 255f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    public void Hex_colours_parse(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    [Theory]
    [InlineData("#FF80")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Malformed_hex_colours_are_refused(string hex)
    {
        Assert.False(Color.TryParseHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    /// <summary>
    /// The bar in the expected value marks a break between runs. An opening colour tag with a bad
    /// value stays in the text as written, yet its closing tag is still taken out, so that row ends
    /// at odd. A line break starts a new run and is itself in none.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <color=#00FF00>b</color> c", "a |b| c")]
    [InlineData("<color=red>x</color><b>y</b>", "x|y")]
    [InlineData("2 < 3 and <nope>", "2 < 3 and <nope>")]
    [InlineData("<color=#zz>odd</color>", "<color=#zz>odd")]
    [InlineData("one\ntwo", "one|two")]
    public void Rich_text_splits_into_runs_and_leaves_unknown_tags_as_text(string text, string runs)
    {
        var world = Kit.NewWorld();
        world.CreateObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        world.CreateObject("t").AddComponent<TextMesh>().Text = text;
        var list = new FrameRenderer().Build(world);
        var pieces = new List<string>();
        foreach (var c in list.Commands)
            if (c.Kind == DrawCommandKind.Text) pieces.Add(c.Text!.Substring(c.TextStart, c.TextLength));
        Assert.Equal(runs, string.Join("|", pieces));
    }

    [Theory]
    [InlineData(800, 480, 1f, 0f, 0f)]
    [InlineData(1600, 960, 2f, 0f, 0f)]
    [InlineData(1920, 1152, 2.4f, 0f, 0f)]
    [InlineData(1280, 720, 1.5f, 40f, 0f)]
    [InlineData(1280, 900, 1.6f, 0f, 66f)]
    [InlineData(400, 480, 0.5f, 0f, 120f)]
    [InlineData(1000, 480, 1f, 100f, 0f)]
    public void Letterbox_scales_uniformly_centres_and_maps_points_both_ways(int w, int h, float scale, float ox, float oy)
    {
        // The scale is the smaller of w / 800 and h / 480, and the space left over is split
        // evenly. For 1280 x 720 that is min(1.6, 1.5) = 1.5: the picture is 1200 wide, 80 are
        // left, so the offset is 40. For 1280 x 900 it is 1.6: 768 high, 132 left, 66 above and
        // below.
        var box = new Letterbox(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX);
        Assert.Equal(oy, box.OffsetY);
        Assert.Equal(new Vector2(ox, oy), box.ToWindow(Vector2.Zero));
        var corner = box.ToWindow(new Vector2(800, 480));
        Assert.Equal(ox + 800 * scale, corner.X, 3);
        Assert.Equal(oy + 480 * scale, corner.Y, 3);
        // The last point lies outside the design area, so a mapping that clamped to the edges
        // would not bring it back.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(400, 240), new Vector2(799, 1), new Vector2(-5, 500) })
        {
            var back = box.ToDesign(box.ToWindow(p));
            Assert.True(Vector2.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
        // The window's centre is the design's centre.
        var centre = box.ToDesign(new Vector2(w / 2f, h / 2f));
        // The tolerance is one window pixel in design units, so 2 of them at scale 0.5.
        Assert.True(Vector2.Distance(new Vector2(400, 240), centre) <= 1f / scale, $"centre maps to {centre}");
    }
}

/// <summary>
/// A texture made by ToTexture counts as finished and may give up its pixels; one made directly may
/// still change and has to keep them.
/// </summary>
public sealed class TexturePixelReleaseTests
{
    [Fact]
    public void OnlyAFinishedPictureLetsGoOfItsPixelsAndAfterThatItCannotBeReadOrChanged()
    {
        var canvas = new ImageCanvas(4, 4);
        canvas.Clear(Color.White);
        var finished = canvas.ToTexture("finished");
        Assert.True(finished.ReleasePixelsAfterUpload);
        Assert.Equal(255, finished.Pixels[3]);

        var changing = new Texture2D(4, 4) { Name = "changing" };
        // A refused release must leave the texture usable: Apply still works and the pixels are
        // still there.
        Assert.Throws<InvalidOperationException>(changing.ReleasePixels);
        changing.Apply();
        Assert.True(changing.HasPixels);

        finished.ReleasePixels();
        Assert.False(finished.HasPixels);
        var read = Assert.Throws<InvalidOperationException>(() => finished.Pixels);
        Assert.Contains("'finished'", read.Message);
        Assert.Throws<InvalidOperationException>(finished.Apply);
        Assert.Equal((4, 4), (finished.Width, finished.Height));
    }
}
