using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>One edge of a win square: an object with a line renderer whose points are local.</summary>
public sealed class Line
{
    public GameObject @object;
    public float width = 0.1f;
    public float targetPosition;

    public Line(World world)
    {
        @object = world.CreateObject("Line");
        var lr = @object.Add(new LineRenderer { UseWorldSpace = false, SortingOrder = HelixSlots.LineSortingOrder + 1 });
        lr.StartWidth = width;
        lr.EndWidth = width;
    }
}

/// <summary>The outline framing a winning symbol on one reel; edges 0 top, 1 left, 2 bottom, 3 right.</summary>
public sealed class Square
{
    public GameObject @object;
    public Vector2 center;
    public Line[] lineObject = Array.Empty<Line>();
    public LineRenderer?[] line = new LineRenderer?[4];
    public bool winner;
    public float size;
    public float targetPosition;
    public float z = -2;

    public Square(World world)
    {
        @object = world.CreateObject("Square");
        @object.SetActive(false);
    }

    public void setActive(bool value) => @object.SetActive(value);

    public void setSize(float setSize)
    {
        var w = lineObject.Length > 0 ? lineObject[0].width : 0.1f;
        size = setSize;
        @object.Transform.Position = new Vector3(0, 0, z);
        var h = setSize / 2;
        var e = h + w / 2;
        Set(0, new Vector3(e, h, 0), new Vector3(-e, h, 0));
        Set(1, new Vector3(-h, e, 0), new Vector3(-h, -e, 0));
        Set(2, new Vector3(-e, -h, 0), new Vector3(e, -h, 0));
        Set(3, new Vector3(h, -e, 0), new Vector3(h, e, 0));
    }

    private void Set(int k, Vector3 a, Vector3 b)
    {
        if (line[k] is { } lr)
        {
            lr.SetPosition(0, a);
            lr.SetPosition(1, b);
        }
    }

    public void setWiner(bool value)
    {
        winner = value;
        setActive(value);
    }

    public void setZ(float value)
    {
        z = value;
        @object.Transform.Position = new Vector3(0, 0, z);
    }

    public void position(Vector2 value)
    {
        center = value;
        @object.Transform.Position = new Vector3(value.X, value.Y, z);
    }

    public void setColor(Color color)
    {
        foreach (var lr in line)
            if (lr is not null) LineLook.Colour(lr, color);
    }
}
