using System.Numerics;

namespace Tamber.Platform;

public enum DrawCommandKind { Clear, Triangles, Text }

/// <summary>
/// How a command mixes with what is below it. Additive adds the source's colour times its alpha
/// (and the vertex colour) to what is there, clipped at white.
/// </summary>
public enum BlendMode { Alpha, Opaque, Additive }

/// <summary>A vertex in screen space: 800x480 design units, origin top left.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public DrawVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }

    /// <summary>
    /// Whether the six vertices from <paramref name="start"/> are the two triangles (a, b, c) (a, c, d)
    /// of one quad, as quads are added; its corners are then <c>start</c>, +1, +2 and +5.
    /// </summary>
    public static bool StartsQuad(ReadOnlySpan<DrawVertex> vertices, int start) =>
        start + 5 < vertices.Length && Same(vertices[start + 3], vertices[start]) && Same(vertices[start + 4], vertices[start + 2]);

    private static bool Same(in DrawVertex a, in DrawVertex b) => a.Position == b.Position && a.Uv == b.Uv && a.Color == b.Color;
}

/// <summary>
/// One backend-neutral drawing step. Triangles use <see cref="VertexStart"/>/<see cref="VertexCount"/> of
/// the list's vertices (a null texture is plain white). Text draws <see cref="Text"/>[<see cref="TextStart"/>..]
/// with the box's top left at <see cref="Position"/>, <see cref="Size"/> screen units per line, turned
/// <see cref="Rotation"/> degrees clockwise about that point. Clear fills <see cref="Clip"/> with <see cref="Color"/>.
/// Everything is clipped to <see cref="Clip"/> (screen units, origin top left).
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Rect Clip;
    public int Depth;
    public BlendMode Blend;

    public Texture2D? Texture;
    public int VertexStart;
    public int VertexCount;

    public Color Color;
    public string? Text;
    public int TextStart;
    public int TextLength;
    public Vector2 Position;
    public float Size;
    public float Rotation;
    public bool Bold;
}

/// <summary>
/// Drawing commands for one frame, in order. Buffers are kept between frames, so building a frame
/// allocates nothing once they have grown to size. Consecutive triangles with the same texture,
/// clip, depth and blend are merged into one command.
/// </summary>
public sealed class DrawList
{
    public static readonly Rect FullScreen = new(0, 0, Screen.Width, Screen.Height);

    private DrawCommand[] commands = new DrawCommand[64];
    private DrawVertex[] vertices = new DrawVertex[1024];
    private int commandCount;
    private int vertexCount;

    public int CommandCount => commandCount;
    public int VertexCount => vertexCount;
    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, commandCount);
    public ReadOnlySpan<DrawVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ref readonly DrawCommand this[int index] => ref commands[index];

    public void Clear()
    {
        // Drop references so textures and strings of the last frame can be collected.
        Array.Clear(commands, 0, commandCount);
        commandCount = 0;
        vertexCount = 0;
    }

    public void AddClear(Color color, Rect clip, int depth = 0)
    {
        ref var c = ref NextCommand();
        c.Kind = DrawCommandKind.Clear;
        c.Color = color;
        c.Clip = clip;
        c.Depth = depth;
    }

    /// <summary>Reserves <paramref name="count"/> vertices (a multiple of 3) for the caller to fill.</summary>
    public Span<DrawVertex> AddTriangles(Texture2D? texture, int count, Rect clip, int depth = 0, BlendMode blend = BlendMode.Alpha)
    {
        if (count <= 0) return Span<DrawVertex>.Empty;
        EnsureVertices(count);
        var start = vertexCount;
        vertexCount += count;
        if (commandCount > 0)
        {
            ref var last = ref commands[commandCount - 1];
            if (last.Kind == DrawCommandKind.Triangles && ReferenceEquals(last.Texture, texture) && last.Clip == clip
                && last.Depth == depth && last.Blend == blend && last.VertexStart + last.VertexCount == start)
            {
                last.VertexCount += count;
                return vertices.AsSpan(start, count);
            }
        }
        ref var c = ref NextCommand();
        c.Kind = DrawCommandKind.Triangles;
        c.Texture = texture;
        c.VertexStart = start;
        c.VertexCount = count;
        c.Clip = clip;
        c.Depth = depth;
        c.Blend = blend;
        return vertices.AsSpan(start, count);
    }

    /// <summary>A quad from four corners (top left, top right, bottom right, bottom left) and its texture rect.</summary>
    public void AddQuad(Texture2D? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color, Rect clip,
        int depth = 0, BlendMode blend = BlendMode.Alpha)
    {
        var v = AddTriangles(texture, 6, clip, depth, blend);
        var uvTl = new Vector2(uv.X, uv.Y);
        var uvTr = new Vector2(uv.XMax, uv.Y);
        var uvBr = new Vector2(uv.XMax, uv.YMax);
        var uvBl = new Vector2(uv.X, uv.YMax);
        v[0] = new DrawVertex(tl, uvTl, color);
        v[1] = new DrawVertex(bl, uvBl, color);
        v[2] = new DrawVertex(br, uvBr, color);
        v[3] = new DrawVertex(tl, uvTl, color);
        v[4] = new DrawVertex(br, uvBr, color);
        v[5] = new DrawVertex(tr, uvTr, color);
    }

    /// <summary>An axis-aligned rectangle in screen space.</summary>
    public void AddRect(Texture2D? texture, Rect rect, Rect uv, Color color, Rect clip, int depth = 0, BlendMode blend = BlendMode.Alpha) =>
        AddQuad(texture, new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.Y), new Vector2(rect.XMax, rect.YMax),
            new Vector2(rect.X, rect.YMax), uv, color, clip, depth, blend);

    public void AddText(string text, int start, int length, Vector2 position, float size, float rotation, bool bold, Color color,
        Rect clip, int depth = 0)
    {
        if (length <= 0 || size <= 0) return;
        // Text wholly out of sight (the machine parks its player record below the screen in every
        // scene) is left out: drawing it would still make the window bake a font atlas for its size.
        if (!MayShow(length, position, size, rotation, Rect.Intersect(clip, FullScreen))) return;
        ref var c = ref NextCommand();
        c.Kind = DrawCommandKind.Text;
        c.Text = text;
        c.TextStart = start;
        c.TextLength = length;
        c.Position = position;
        c.Size = size;
        c.Rotation = rotation;
        c.Bold = bold;
        c.Color = color;
        c.Clip = clip;
        c.Depth = depth;
    }

    /// <summary>
    /// Whether a line of text from <paramref name="position"/> (its top left, turned about it) can
    /// reach into <paramref name="visible"/>: a generous box, as no glyph is wider than one and a half
    /// times the size nor reaches further than a size above or two below.
    /// </summary>
    private static bool MayShow(int length, Vector2 position, float size, float rotation, Rect visible)
    {
        if (visible.IsEmpty) return false;
        var reach = (length * 1.5f + 2f) * size;
        var box = rotation == 0
            ? new Rect(position.X - size, position.Y - size, reach, size * 3f)
            : new Rect(position.X - reach, position.Y - reach, reach * 2f, reach * 2f);
        return box.Overlaps(visible);
    }

    /// <summary>Appends another list's commands (and their vertices) after this one's.</summary>
    public void Append(DrawList other)
    {
        EnsureVertices(other.vertexCount);
        var offset = vertexCount;
        Array.Copy(other.vertices, 0, vertices, vertexCount, other.vertexCount);
        vertexCount += other.vertexCount;
        for (var i = 0; i < other.commandCount; i++)
        {
            ref var c = ref NextCommand();
            c = other.commands[i];
            if (c.Kind == DrawCommandKind.Triangles) c.VertexStart += offset;
        }
    }

    /// <summary>Stable reorder so higher depths draw first (lower depths end up on top).</summary>
    internal void SortByDepthDescending()
    {
        var sorted = true;
        for (var i = 1; i < commandCount && sorted; i++)
            if (commands[i].Depth > commands[i - 1].Depth) sorted = false;
        if (sorted) return;
        // Insertion sort keeps equal depths in call order; GUI command lists are short.
        for (var i = 1; i < commandCount; i++)
        {
            var item = commands[i];
            var j = i - 1;
            while (j >= 0 && commands[j].Depth < item.Depth)
            {
                commands[j + 1] = commands[j];
                j--;
            }
            commands[j + 1] = item;
        }
    }

    private ref DrawCommand NextCommand()
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[commandCount++];
        c = default;
        return ref c;
    }

    private void EnsureVertices(int extra)
    {
        if (vertexCount + extra <= vertices.Length) return;
        var size = vertices.Length;
        while (size < vertexCount + extra) size *= 2;
        Array.Resize(ref vertices, size);
    }
}
