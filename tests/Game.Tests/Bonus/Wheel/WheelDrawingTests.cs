/*
 * Renders one frame of the wheel scene twice, with the layers cut to where they can show and with
 * the cuts opened, and compares the results in software. Frame steps a headless WheelRun and
 * passes its draw list to Drawn, which keeps the triangles textured from the wheel atlas in
 * drawing order and sums their area. Shade then blends those triangles at one point. The cut frame
 * must cover less area yet give the same colours over a grid of points.
 */
using System.Numerics;
using Tamber.Game.Bonus.Wheel;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Wheel;

/// <summary>The backdrop, rim and face are drawn only where they can show: the screen must look as with the pictures drawn whole.</summary>
[Collection(ClassWideState.Name)]
public sealed class WheelDrawingTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(-101.5f)]
    public void The_cut_layers_show_what_the_whole_pictures_show(float angle)
    {
        var cut = Frame(angle, whole: false);
        var whole = Frame(angle, whole: true);
        // Without this check the colour comparison would also pass if nothing were cut, since both
        // frames would then be the same. Overlapping triangles count more than once, so the figure
        // is fill work, not visible area.
        Assert.True(cut.Area < whole.Area * 0.7f, $"the cut layers cover {cut.Area:f0} of {whole.Area:f0} design pixels");
        var worst = 0f;
        var at = Vector2.Zero;
        // Off every cell edge: a point on a shared edge would count for both cells, as the screen never does.
        for (var y = 0.4871f; y < Screen.Height; y += 3.1f)
        for (var x = 0.3127f; x < Screen.Width; x += 3.1f)
        {
            var p = new Vector2(x, y);
            var d = Difference(cut.Shade(p), whole.Shade(p));
            if (d > worst) (worst, at) = (d, p);
        }
        Assert.True(worst < 1e-3f, $"the screen differs by {worst} at {at} (cut {cut.Shade(at)}, whole {whole.Shade(at)})");
    }

    private static float Difference(Vector3 a, Vector3 b) => MathF.Max(MathF.Abs(a.X - b.X), MathF.Max(MathF.Abs(a.Y - b.Y), MathF.Abs(a.Z - b.Z)));

    private static Drawn Frame(float angle, bool whole)
    {
        var run = new WheelRun();
        if (whole)
        {
            // The constructor has already stepped one frame with the cuts in place, so the limits
            // must be opened before the step below, whose draw list is the one compared.
            var background = run.World.Find("Background")!.GetComponent<RingSpriteControl>()!;
            background.InnerRadius = 0;
            var face = run.World.Find("Face")!.GetComponent<RingSpriteControl>()!;
            face.OuterRadius = float.PositiveInfinity;
            run.Wheel.BackgroundCoveredRadius = 0;
            run.Wheel.BackgroundClearRadius = float.PositiveInfinity;
        }
        run.Wheel.RotationAngle = angle;
        run.Step();
        return new Drawn(run.World.Gui.DrawList, WheelArt.Shared.Atlas.Texture);
    }

    /// <summary>The atlas's triangles of one frame, composited over black point by point.</summary>
    private sealed class Drawn
    {
        private readonly List<(DrawVertex A, DrawVertex B, DrawVertex C, Rect Box)> triangles = new();
        private readonly Texture2D atlas;

        public Drawn(DrawList list, Texture2D atlas)
        {
            this.atlas = atlas;
            var vertices = list.Vertices;
            foreach (var c in list.Commands)
            {
                if (c.Kind != DrawCommandKind.Triangles || c.Texture != atlas) continue;
                // Stops before an incomplete last triple: 7 vertices from 0 give triangles at 0
                // and 3, and vertex 6 is left out.
                for (var i = c.VertexStart; i + 2 < c.VertexStart + c.VertexCount; i += 3)
                {
                    var (p, q, r) = (vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position);
                    var box = Rect.MinMax(MathF.Min(p.X, MathF.Min(q.X, r.X)), MathF.Min(p.Y, MathF.Min(q.Y, r.Y)),
                        MathF.Max(p.X, MathF.Max(q.X, r.X)), MathF.Max(p.Y, MathF.Max(q.Y, r.Y)));
                    triangles.Add((vertices[i], vertices[i + 1], vertices[i + 2], box));
                    var ab = vertices[i + 1].Position - vertices[i].Position;
                    var ac = vertices[i + 2].Position - vertices[i].Position;
                    // Half the cross product is the area; the absolute value keeps triangles of
                    // opposite winding from cancelling. Sides (4, 0) and (0, 3) add 6.
                    Area += MathF.Abs(ab.X * ac.Y - ab.Y * ac.X) / 2f;
                }
            }
        }

        public float Area { get; }

        // Bilinear, as the screen filters.
        private Color Sample(Vector2 uv)
        {
            // Texel centres lie at half positions: with a width of 4, a u of 0.5 gives 1.5, an
            // even mix of columns 1 and 2.
            var x = uv.X * atlas.Width - 0.5f;
            var y = uv.Y * atlas.Height - 0.5f;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            Color At(int i, int j) => atlas.GetPixel(Math.Clamp(i, 0, atlas.Width - 1), Math.Clamp(j, 0, atlas.Height - 1));
            return Color.Lerp(Color.Lerp(At(x0, y0), At(x0 + 1, y0), fx), Color.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx), fy);
        }

        public Vector3 Shade(Vector2 p)
        {
            var colour = Vector3.Zero;
            foreach (var (a, b, c, box) in triangles)
            {
                if (p.X < box.X || p.X > box.XMax || p.Y < box.Y || p.Y > box.YMax) continue;
                // Twice the signed area; zero means the corners lie on one line, and the weights
                // below would divide by zero.
                var d = (b.Position.Y - c.Position.Y) * (a.Position.X - c.Position.X) + (c.Position.X - b.Position.X) * (a.Position.Y - c.Position.Y);
                if (d == 0) continue;
                var wa = ((b.Position.Y - c.Position.Y) * (p.X - c.Position.X) + (c.Position.X - b.Position.X) * (p.Y - c.Position.Y)) / d;
                var wb = ((c.Position.Y - a.Position.Y) * (p.X - c.Position.X) + (a.Position.X - c.Position.X) * (p.Y - c.Position.Y)) / d;
                var wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                var uv = wa * a.Uv + wb * b.Uv + wc * c.Uv;
                var texel = Sample(uv);
                // The tint comes from corner a alone, so the result is exact only where the three
                // corners share one colour.
                var alpha = texel.A * a.Color.A;
                // Later triangles go over earlier ones, so list order matters: alpha 0.25 keeps 75
                // percent of what lies below.
                colour = new Vector3(texel.R * a.Color.R, texel.G * a.Color.G, texel.B * a.Color.B) * alpha + colour * (1 - alpha);
            }
            return colour;
        }
    }
}
