/*
 * Build drives a frame: it empties Output, gathers the cameras and a light, runs DrawCamera once
 * per camera and then appends the GUI's commands. DrawCamera first loads the projection fields,
 * which Project, SortDepth, Visible, Lambert and the Add methods read, so those give meaningful
 * results only after that setup. The Add methods write vertices to verts or pieces to texts and
 * leave an Item pointing at their range; once the items are sorted, the ranges are copied to
 * Output in that order. The scratch buffers belong to the instance and are overwritten camera by
 * camera, so one renderer cannot build two frames at once.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tamber.Platform;

/// <summary>
/// Turns the world into a <see cref="DrawList"/> in screen space (800x480, origin top left): for each
/// enabled camera by depth, a clear of its viewport, then every visible renderer on the camera's layers
/// projected into textured triangles or text runs, ordered by sorting order and then farther first
/// (painter's order; mesh triangles are sorted one by one, back faces culled). The GUI's list goes on top.
/// Buffers are reused, so a steady scene allocates nothing per frame.
/// </summary>
public sealed class FrameRenderer
{
    /// <summary>
    /// Tells which buffer an item's Start and Count index: verts for Triangles, texts for Text.
    /// </summary>
    private enum ItemKind : byte { Triangles, Text }

    /// <summary>
    /// One sortable unit of the current camera. It refers to its data by range, so sorting moves
    /// these records and leaves the vertices where they are. A sprite, line or text mesh gives one
    /// item, a mesh one for each triangle that survives culling.
    /// </summary>
    private struct Item
    {
        public int Order;
        public float Depth;
        /// <summary>
        /// The renderer's place in the walk over the scene, used as the last tie-break. Triangles
        /// of one mesh share it.
        /// </summary>
        public int Seq;
        public ItemKind Kind;
        public Texture2D? Texture;
        public BlendMode Blend;
        public int Start;
        public int Count;
        // A brightened sprite: as many vertices again after Count, added on top of it.
        public bool Overlay;
    }

    /// <summary>
    /// One run of a text layout, already projected to screen space. Start and Length select a part
    /// of Text, so no substring is allocated.
    /// </summary>
    private struct TextPiece
    {
        public string Text;
        public int Start;
        public int Length;
        public Vector2 Position;
        public float Size;
        public float Rotation;
        public bool Bold;
        public Color Color;
    }

    // A cached delegate: sorting through an IComparer would allocate one per call.
    private static readonly Comparison<Item> order = (a, b) =>
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        // Operands are swapped to put the larger depth first: for depths 5 and 3 the result is
        // negative, so 5 is drawn before 3.
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        // The span sort is not stable; without this, renderers at equal order and depth could
        // change places between frames and flicker.
        return a.Seq.CompareTo(b.Seq);
    };

    /// <summary>
    /// Sorts made-up items as a frame does, enough of them for every step of the sort (short runs are
    /// sorted another way): the sort over them is compiled for this struct.
    /// </summary>
    internal static void WarmUp()
    {
        var many = new Item[64];
        // Order cycles through 0, 2, 4, 1, 3 and Depth through eleven values, so pairs repeat
        // after 55 items; with 64, the Seq comparison is exercised too.
        for (var i = 0; i < many.Length; i++) many[i] = new Item { Order = i * 7 % 5, Depth = i * 13 % 11, Seq = i };
        many.AsSpan().Sort(order);
    }

    private readonly List<Camera> cameras = new();
    private readonly List<Item> items = new();
    private readonly List<TextPiece> texts = new();
    private DrawVertex[] verts = new DrawVertex[1024];
    private int vertCount;
    /// <summary>
    /// camSpace, screenSpace and shade run parallel, indexed by mesh vertex. AddMesh checks the
    /// length of camSpace alone before growing them, so all three must keep the same size.
    /// </summary>
    private Vector3[] camSpace = new Vector3[256];
    private Vector2[] screenSpace = new Vector2[256];
    private Color[] shade = new Color[256];
    private string? lastError;

    // Per-camera projection.
    private Matrix4x4 view;
    /// <summary>
    /// Half the view's width and height: in camera units when orthographic, and per unit of
    /// distance in perspective, where Project multiplies it by Z.
    /// </summary>
    private Vector2 half;
    private bool ortho;
    private bool orthoSort;
    private float near;
    private float far;
    /// <summary>
    /// Scale and offset taking normalised -1..1 coordinates to the screen: x = ax * nx + bx, y = ay
    /// * ny + by.
    /// </summary>
    private float ax, bx, ay, by;
    /// <summary>
    /// The first enabled directional light on an active object, in scene order; null makes meshes
    /// draw unlit.
    /// </summary>
    private Light? light;
    /// <summary>
    /// Unit vector towards the light in camera space. It is refreshed only while light is set, so
    /// it may be stale otherwise; Lambert must be called only when there is a light.
    /// </summary>
    private Vector3 lightDirCam;

    /// <summary>
    /// Replacing this makes AddText rebuild a text's layout when it next draws it, as the cached
    /// layout remembers the metrics it was built with.
    /// </summary>
    public IFontMetrics FontMetrics { get; set; } = ApproximateFontMetrics.Instance;

    /// <summary>The last frame built.</summary>
    public DrawList Output { get; } = new();

    /// <summary>Renderers drawn in the last frame, over all cameras (for tests and benchmarks).</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>
    /// Returns the same Output instance on each call, so a result is valid only until the next
    /// Build.
    /// </summary>
    public DrawList Build(World world)
    {
        Output.Clear();
        DrawnRenderers = 0;
        CollectCameras(world);
        foreach (var cam in cameras)
        {
            // Caught per camera: one that fails keeps the commands it had already added, and the
            // cameras after it still draw.
            try
            {
                DrawCamera(world, cam);
            }
            catch (Exception e)
            {
                // Log a repeating fault once, not sixty times a second.
                var text = $"Drawing through camera '{cam.GameObject.Name}' failed: {e.GetType().Name}: {e.Message}";
                if (text != lastError) world.Log.Error(text + "\n" + e.StackTrace);
                lastError = text;
            }
        }
        // Outside the loop and its try, so the GUI is still appended when a camera fails.
        Output.Append(world.Gui.DrawList);
        return Output;
    }

    private void CollectCameras(World world)
    {
        cameras.Clear();
        light = null;
        // Index loops: foreach over the read-only list interfaces would allocate an enumerator per object.
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!c.Enabled) continue;
                if (c is Camera cam) cameras.Add(cam);
                else if (light is null && c is Light { Type: LightType.Directional } l) light = l;
            }
        }
        // Stable by depth: equal depths keep creation order.
        for (var n = 1; n < cameras.Count; n++)
        {
            var cam = cameras[n];
            var j = n - 1;
            // The strict comparison is what keeps equal depths in place; higher depths move back,
            // are drawn later and so cover lower ones.
            while (j >= 0 && cameras[j].Depth > cam.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = cam;
        }
    }

    private void DrawCamera(World world, Camera cam)
    {
        var pr = cam.PixelRect;
        // PixelRect measures Y from the bottom, the clip from the top: on a screen 480 high, Y 100
        // with height 200 gives a top of 480 - 100 - 200 = 180.
        var clip = Rect.Intersect(new Rect(pr.X, Screen.Height - pr.Y - pr.Height, pr.Width, pr.Height), DrawList.FullScreen);
        if (clip.IsEmpty) return;
        if (cam.ClearFlags == CameraClearFlags.SolidColor) Output.AddClear(cam.BackgroundColor, clip);

        view = cam.WorldToCameraMatrix;
        half = cam.HalfExtents;
        ortho = cam.Orthographic;
        orthoSort = cam.IsOrthographicSort;
        near = cam.Near;
        far = cam.Far;
        // Taken from the full viewport, not from clip, so a viewport partly off screen is cut at
        // the edge instead of being squeezed into what remains.
        ax = pr.Width * 0.5f;
        bx = pr.X + pr.Width * 0.5f;
        // Negative because camera Y points up and screen Y down. A viewport at Y 0 with height 480
        // gives ay = -240 and by = 240, so ny = 1 lands at 0 and ny = -1 at 480.
        ay = -pr.Height * 0.5f;
        by = Screen.Height - pr.Y - pr.Height * 0.5f;
        if (light is not null)
        {
            // The light shines along Forward, so the way back to it is the negative.
            // TransformNormal leaves out the view's translation, which must not affect a
            // direction.
            var toLight = -light.Transform.Forward;
            lightDirCam = Vector3.Normalize(Vector3.TransformNormal(toLight, view));
        }

        // Earlier cameras' ranges are already copied into Output, so the scratch buffers can be
        // overwritten.
        items.Clear();
        texts.Clear();
        vertCount = 0;
        var seq = 0;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!cam.SeesLayer(go.Layer) || !go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is not Renderer { Enabled: true } r) continue;
                var before = items.Count;
                switch (r)
                {
                    case SpriteRenderer s:
                        AddSprite(s, seq);
                        break;
                    case TextMesh t:
                        AddText(t, seq);
                        break;
                    case LineRenderer l:
                        AddLine(l, seq);
                        break;
                    case MeshRenderer m:
                        AddMesh(m, seq);
                        break;
                }
                // Compares counts so that a renderer is counted once however many items it added,
                // and not at all if it was culled.
                if (items.Count > before) DrawnRenderers++;
                seq++;
            }
        }

        // Sorts the list's own storage in place; nothing may be added to items while this span is
        // in use.
        CollectionsMarshal.AsSpan(items).Sort(order);
        foreach (var it in items)
        {
            if (it.Kind == ItemKind.Triangles)
            {
                // The span points into Output's buffer, which the next AddTriangles may
                // reallocate, so it has to be filled at once. Neighbouring items with equal
                // texture and blend merge into one command there.
                var dst = Output.AddTriangles(it.Texture, it.Count, clip, blend: it.Blend);
                verts.AsSpan(it.Start, it.Count).CopyTo(dst);
                if (it.Overlay)
                {
                    // Added straight after its base quad, so no other item can come between the
                    // two.
                    dst = Output.AddTriangles(it.Texture, it.Count, clip, blend: BlendMode.Additive);
                    verts.AsSpan(it.Start + it.Count, it.Count).CopyTo(dst);
                }
            }
            else
            {
                for (var i = it.Start; i < it.Start + it.Count; i++)
                {
                    var p = texts[i];
                    Output.AddText(p.Text, p.Start, p.Length, p.Position, p.Size, p.Rotation, p.Bold, p.Color, clip);
                }
            }
        }
    }

    /// <summary>
    /// Maps a camera-space point to the screen. In perspective Z must be above zero: zero divides
    /// by zero, and a negative Z mirrors the point. With an orthographic half width of 4 and a
    /// viewport 800 wide at X 0, X = 2 gives nx = 0.5 and lands at 600.
    /// </summary>
    private Vector2 Project(Vector3 c)
    {
        float nx, ny;
        if (ortho)
        {
            nx = c.X / half.X;
            ny = c.Y / half.Y;
        }
        else
        {
            nx = c.X / (c.Z * half.X);
            ny = c.Y / (c.Z * half.Y);
        }
        return new Vector2(ax * nx + bx, ay * ny + by);
    }

    /// <summary>
    /// Distance along the view axis or straight from the camera: the point (3, 0, 4) sorts at 4 in
    /// the first case and at 5 in the second.
    /// </summary>
    private float SortDepth(Vector3 c) => orthoSort ? c.Z : c.Length();

    /// <summary>
    /// Tests depth alone. Points beyond the sides pass, and the clip rectangle cuts them later.
    /// </summary>
    private bool Visible(Vector3 c) => c.Z >= near && c.Z <= far;

    /// <summary>
    /// Hands out the next n slots of verts. They may hold old vertices, so the caller must write
    /// them all, and before the next Reserve, which may move the buffer and leave this span on the
    /// old array.
    /// </summary>
    private Span<DrawVertex> Reserve(int n, out int start)
    {
        if (vertCount + n > verts.Length)
        {
            var size = verts.Length;
            while (size < vertCount + n) size *= 2;
            Array.Resize(ref verts, size);
        }
        start = vertCount;
        vertCount += n;
        return verts.AsSpan(start, n);
    }

    private void AddSprite(SpriteRenderer s, int seq)
    {
        var sprite = s.Sprite;
        if (sprite is null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        s.LocalCorners(corners);
        var m = s.Transform.LocalToWorld * view;
        var center = Vector3.Zero;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
            center += corners[i];
            // There is no clipping against the near plane, so in perspective one corner in front
            // of it drops the whole sprite. Orthographic views test the centre alone.
            if (!ortho && corners[i].Z < near) return;
        }
        center *= 0.25f;
        if (!Visible(center)) return;

        var uv = sprite.Uv;
        var color = s.Color;
        var brightness = sprite.Brightness;
        if (brightness < 1f) color = ScaledRgb(color, Math.Max(brightness, 0f));
        // Brighter than painted: the sprite once more on top, added in at k - 1 of its colour, makes
        // k times its colour where it is opaque, and the screen clips it at white.
        var overlay = brightness > 1f;
        var bl = Project(corners[0]);
        var br = Project(corners[1]);
        var tr = Project(corners[2]);
        var tl = Project(corners[3]);
        // Both quads come from one reservation because the overlay is looked up directly after the
        // first Count vertices.
        var v = Reserve(overlay ? 12 : 6, out var start);
        Quad(v, tl, tr, br, bl, uv, color);
        if (overlay) Quad(v[6..], tl, tr, br, bl, uv, ScaledRgb(color, brightness - 1f));
        // An opaque picture at full colour covers what lies under it: no blending needed.
        var blend = sprite.Texture.IsOpaque && color.A >= 1f ? BlendMode.Opaque : BlendMode.Alpha;
        items.Add(new Item { Order = s.SortingOrder, Depth = SortDepth(center), Seq = seq, Kind = ItemKind.Triangles, Texture = sprite.Texture, Blend = blend, Start = start, Count = 6, Overlay = overlay });
    }

    /// <summary>
    /// Uses the vertex order of DrawList.AddQuad, with v[3] repeating v[0] and v[4] repeating v[2];
    /// DrawVertex.StartsQuad recognises a quad by these repeats.
    /// </summary>
    private static void Quad(Span<DrawVertex> v, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color)
    {
        v[0] = new DrawVertex(tl, new Vector2(uv.X, uv.Y), color);
        v[1] = new DrawVertex(bl, new Vector2(uv.X, uv.YMax), color);
        v[2] = new DrawVertex(br, new Vector2(uv.XMax, uv.YMax), color);
        v[3] = new DrawVertex(tl, new Vector2(uv.X, uv.Y), color);
        v[4] = new DrawVertex(br, new Vector2(uv.XMax, uv.YMax), color);
        v[5] = new DrawVertex(tr, new Vector2(uv.XMax, uv.Y), color);
    }

    /// <summary>
    /// Alpha is left alone, so dimming a sprite does not make it more see-through.
    /// </summary>
    private static Color ScaledRgb(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private void AddText(TextMesh t, int seq)
    {
        var text = t.Text;
        if (string.IsNullOrEmpty(text)) return;
        var layout = t.Layout;
        // The layout is built at size 1 and kept on the text mesh. Character size, colour, anchor,
        // alignment and line spacing are applied below, so changing them needs no rebuild. Text is
        // compared by reference, so an equal but new string costs one rebuild.
        if (!ReferenceEquals(t.LaidText, text) || t.LaidBold != t.Bold || t.LaidRich != t.RichText || t.LaidMetrics != FontMetrics)
        {
            layout.Build(text, t.RichText, t.Bold, 1f, FontMetrics);
            t.LaidText = text;
            t.LaidBold = t.Bold;
            t.LaidRich = t.RichText;
            t.LaidMetrics = FontMetrics;
        }
        if (layout.Runs.Count == 0) return;

        var m = t.Transform.LocalToWorld * view;
        var s = t.CharacterSize;
        var origin = Vector3.Transform(Vector3.Zero, m);
        if (!Visible(origin)) return;
        // Text space: x right, y down, in lines.
        var o = Project(origin);
        // Screen vectors for one line height along and down the text, carrying the transform's
        // scale and rotation. For an unscaled, unturned text of size 1, an orthographic half
        // height of 5 and a viewport 480 high, down is 48 units long.
        var right = Project(Vector3.Transform(new Vector3(s, 0, 0), m)) - o;
        var down = Project(Vector3.Transform(new Vector3(0, -s, 0), m)) - o;
        var size = down.Length();
        if (size < 0.5f || size > 4000f) return;
        // With Y pointing down, a positive angle is clockwise, as DrawCommand.Rotation expects.
        var rotation = MathF.Atan2(right.Y, right.X) * MathUtil.Rad2Deg;

        var width = layout.Width;
        var lineStep = FontMetrics.LineHeight(1f) * t.LineSpacing;
        // The first line counts as 1 and each further one adds a step: three lines at a step of
        // 1.16 are 3.32 high.
        var height = 1f + (layout.LineCount - 1) * lineStep;
        // The anchor's value is read as row * 3 + column. A value of 5 gives column 2 and row 1,
        // so the block shifts left by its full width and up by half its height; the row relies on
        // integer division.
        var anchor = (int)t.Anchor;
        var left = -(anchor % 3) * 0.5f * width;
        var top = -(anchor / 3) * 0.5f * height;
        var baseColor = t.Color;

        var first = texts.Count;
        foreach (var run in layout.Runs)
        {
            var lineWidth = layout.LineWidths[run.Line];
            var alignOffset = t.Alignment switch
            {
                TextAlignment.Center => (width - lineWidth) * 0.5f,
                TextAlignment.Right => width - lineWidth,
                _ => 0f,
            };
            var lx = left + alignOffset + run.X;
            var ly = top + run.Line * lineStep;
            var pos = o + right * lx + down * ly;
            // Offsets on screen are not linear under perspective, so each run's start is projected
            // by itself. Size and rotation still come from the origin.
            if (!ortho)
                pos = Project(Vector3.Transform(new Vector3(lx * s, -ly * s, 0), m));
            // A run's own colour replaces the mesh's RGB, but the alphas multiply, so fading the
            // mesh fades coloured runs too.
            var color = run.HasColor ? new Color(run.Color.R, run.Color.G, run.Color.B, run.Color.A * baseColor.A) : baseColor;
            texts.Add(new TextPiece
            {
                Text = text,
                Start = run.Start,
                Length = run.Length,
                Position = pos,
                Size = size,
                Rotation = rotation,
                Bold = run.Bold,
                Color = color,
            });
        }
        // The runs lie next to each other in texts, so one item covers them and the text sorts as
        // a whole.
        items.Add(new Item { Order = t.SortingOrder, Depth = SortDepth(origin), Seq = seq, Kind = ItemKind.Text, Start = first, Count = texts.Count - first });
    }

    private void AddLine(LineRenderer l, int seq)
    {
        var points = l.Positions;
        var n = points.Count;
        if (n < 2) return;
        var m = l.UseWorldSpace ? view : l.Transform.LocalToWorld * view;
        var startVert = vertCount;
        var depth = 0f;
        var segments = 0;
        for (var i = 0; i + 1 < n; i++)
        {
            var a = Vector3.Transform(points[i], m);
            var b = Vector3.Transform(points[i + 1], m);
            if (!ortho && (a.Z < near || b.Z < near)) continue;
            var dir = new Vector2(b.X - a.X, b.Y - a.Y);
            // Points that coincide or lie straight behind one another have no direction on screen,
            // and normalising would give NaN.
            if (dir.LengthSquared() < 1e-12f) continue;
            dir = Vector2.Normalize(dir);
            // Perpendicular within the camera's XY plane, so the strip faces the viewer: direction
            // (1, 0) gives (0, 1). Widths are therefore in camera units.
            var perp = new Vector3(-dir.Y, dir.X, 0);
            // Width and colour follow the point's index, not the length travelled: the middle of
            // three points gets 0.5 wherever it lies.
            var ta = (float)i / (n - 1);
            var tb = (float)(i + 1) / (n - 1);
            var wa = MathUtil.Lerp(l.StartWidth, l.EndWidth, ta) * 0.5f;
            var wb = MathUtil.Lerp(l.StartWidth, l.EndWidth, tb) * 0.5f;
            var ca = Color.Lerp(l.StartColor, l.EndColor, ta);
            var cb = Color.Lerp(l.StartColor, l.EndColor, tb);
            var a0 = Project(a + perp * wa);
            var a1 = Project(a - perp * wa);
            var b0 = Project(b + perp * wb);
            var b1 = Project(b - perp * wb);
            var v = Reserve(6, out _);
            v[0] = new DrawVertex(a0, Vector2.Zero, ca);
            v[1] = new DrawVertex(a1, Vector2.Zero, ca);
            v[2] = new DrawVertex(b1, Vector2.Zero, cb);
            v[3] = new DrawVertex(a0, Vector2.Zero, ca);
            v[4] = new DrawVertex(b1, Vector2.Zero, cb);
            v[5] = new DrawVertex(b0, Vector2.Zero, cb);
            depth += SortDepth((a + b) * 0.5f);
            segments++;
        }
        if (segments == 0) return;
        // The line sorts as one item at the mean depth of its drawn segments. Texture and Blend
        // keep their defaults, null and Alpha, which gives plain vertex colours.
        items.Add(new Item { Order = l.SortingOrder, Depth = depth / segments, Seq = seq, Kind = ItemKind.Triangles, Start = startVert, Count = vertCount - startVert });
    }

    private void AddMesh(MeshRenderer r, int seq)
    {
        var mesh = r.Mesh;
        if (mesh is null || mesh.Vertices.Length == 0) return;
        var vs = mesh.Vertices;
        var count = vs.Length;
        if (camSpace.Length < count)
        {
            var size = camSpace.Length;
            while (size < count) size *= 2;
            // Fresh arrays suffice, without copying, because the contents are rewritten for each
            // mesh.
            camSpace = new Vector3[size];
            screenSpace = new Vector2[size];
            shade = new Color[size];
        }
        var model = r.Transform.LocalToWorld;
        var m = model * view;
        // A mirrored transform flips winding; keep its outside faces visible.
        var mirrored = model.GetDeterminant() < 0;
        for (var i = 0; i < count; i++)
        {
            var c = Vector3.Transform(vs[i], m);
            camSpace[i] = c;
            screenSpace[i] = ortho || c.Z > 1e-6f ? Project(c) : default;
        }
        // An array whose length differs from the vertex count is ignored as a whole: lighting
        // falls back to face normals, colours to no tint, and UVs to the material's offset.
        var hasNormals = mesh.Normals.Length == count;
        var hasColors = mesh.Colors.Length == count;
        var hasUv = mesh.Uv.Length == count;
        var lit = light is not null;
        var ambient = lit ? light!.Ambient : Color.White;
        var lightColor = lit ? light!.Color * light.Intensity : Color.White;
        if (lit && hasNormals)
            for (var i = 0; i < count; i++)
                shade[i] = Lambert(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m)), ambient, lightColor);

        var materials = r.Materials;
        for (var sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            // Sub-meshes beyond the last material reuse it: three sub-meshes with two materials
            // take 0, 1, 1. With none, the mesh is white, unlit and single-sided.
            var mat = materials.Length == 0 ? null : materials[Math.Min(sub, materials.Length - 1)];
            var tris = mesh.GetTriangles(sub);
            var matColor = mat?.Color ?? Color.White;
            var unlit = mat is null || mat.Unlit || !lit;
            var doubleSided = mat?.DoubleSided ?? false;
            var uvScale = mat?.TextureScale ?? Vector2.One;
            var uvOffset = mat?.TextureOffset ?? Vector2.Zero;
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
                // The cast turns a negative index into a huge one, so one comparison rejects both
                // ends of the range.
                if ((uint)ia >= (uint)count || (uint)ib >= (uint)count || (uint)ic >= (uint)count) continue;
                var ca = camSpace[ia];
                var cb = camSpace[ib];
                var cc = camSpace[ic];
                if (!ortho && (ca.Z < near || cb.Z < near || cc.Z < near)) continue;
                var centroid = (ca + cb + cc) / 3f;
                if (centroid.Z > far || (ortho && centroid.Z < near)) continue;
                var pa = screenSpace[ia];
                var pb = screenSpace[ib];
                var pc = screenSpace[ic];
                // Clockwise on a y-down screen gives a positive area: a front face.
                var area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
                if (mirrored) area = -area;
                // Corners (0, 0), (10, 0), (10, 10) give 10 * 10 - 0 * 10 = 100, a front face.
                // Zero counts as back, so edge-on triangles go too unless the material is
                // double-sided.
                var back = area <= 0;
                if (back && !doubleSided) continue;

                Color sa, sb, sc;
                if (unlit)
                {
                    sa = sb = sc = Color.White;
                }
                else if (hasNormals && !back)
                {
                    sa = shade[ia];
                    sb = shade[ib];
                    sc = shade[ic];
                }
                else
                {
                    // Covers meshes without normals and the back of double-sided faces. The normal
                    // is turned once for mirrored winding and once to face the viewer; when both
                    // apply, the turns cancel out.
                    var n = Mesh.FaceNormal(ca, cb, cc);
                    if (mirrored) n = -n;
                    if (back) n = -n;
                    sa = sb = sc = Lambert(n, ambient, lightColor);
                }
                if (hasColors)
                {
                    sa *= mesh.Colors[ia];
                    sb *= mesh.Colors[ib];
                    sc *= mesh.Colors[ic];
                }
                var v = Reserve(3, out var start);
                v[0] = new DrawVertex(pa, Uv(mesh, hasUv, ia, uvScale, uvOffset), Shaded(matColor, sa));
                v[1] = new DrawVertex(pb, Uv(mesh, hasUv, ib, uvScale, uvOffset), Shaded(matColor, sb));
                v[2] = new DrawVertex(pc, Uv(mesh, hasUv, ic, uvScale, uvOffset), Shaded(matColor, sc));
                // One item per triangle lets triangles of different meshes interleave by depth.
                items.Add(new Item { Order = r.SortingOrder, Depth = SortDepth(centroid), Seq = seq, Kind = ItemKind.Triangles, Texture = mat?.Texture, Start = start, Count = 3 });
            }
        }
    }

    /// <summary>
    /// Without UVs all vertices share the offset, so the whole mesh takes its colour from one spot
    /// of the texture.
    /// </summary>
    private static Vector2 Uv(Mesh mesh, bool hasUv, int i, Vector2 scale, Vector2 offset) =>
        hasUv ? mesh.Uv[i] * scale + offset : offset;

    private static Color Shaded(Color material, Color shade) =>
        new(material.R * shade.R, material.G * shade.G, material.B * shade.B, material.A * shade.A);

    /// <summary>
    /// Needs a unit normal in camera space. A surface facing away keeps the ambient part; ambient
    /// 0.2 with light 0.6 at d = 0.5 gives 0.5. Alpha is 1, so Shaded keeps the material's own.
    /// </summary>
    private Color Lambert(Vector3 normalCam, Color ambient, Color lightColor)
    {
        var d = Math.Max(0f, Vector3.Dot(normalCam, lightDirCam));
        return new Color(
            Math.Min(1f, ambient.R + lightColor.R * d),
            Math.Min(1f, ambient.G + lightColor.G * d),
            Math.Min(1f, ambient.B + lightColor.B * d),
            1f);
    }
}
