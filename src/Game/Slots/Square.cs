/*
 * Builds the outline drawn around a winning symbol from four line renderers. The Square
 * constructor makes an empty, hidden object; the machine then fills LineObject and Line and calls
 * SetSize, which needs those renderers to place the edges. Afterwards Position moves the frame,
 * and SetActive or SetWinner shows it.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>One edge of a win square: an object with a line renderer whose points are local.</summary>
public sealed class Line
{
    public GameObject Object;
    public float Width = 0.1f;
    public float TargetPosition;

    public Line(World world)
    {
        Object = world.CreateObject("Line");
        // Points are relative to the object, so moving the square carries its edges along without
        // rewriting them.
        var lr = Object.Add(new LineRenderer { UseWorldSpace = false, SortingOrder = SlotMachine.LineSortingOrder + 1 });
        lr.StartWidth = Width;
        lr.EndWidth = Width;
    }
}

/// <summary>The outline framing a winning symbol on one reel; edges 0 top, 1 left, 2 bottom, 3 right.</summary>
public sealed class Square
{
    public GameObject Object;
    private Vector2 center;
    public Line[] LineObject = Array.Empty<Line>();
    public LineRenderer?[] Line = new LineRenderer?[4];
    private bool winner;
    private float size;
    public float TargetPosition;
    private float z = -2;

    public Square(World world)
    {
        Object = world.CreateObject("Square");
        Object.SetActive(false);
    }

    public void SetActive(bool value) => Object.SetActive(value);

    public void SetSize(float setSize)
    {
        var w = LineObject.Length > 0 ? LineObject[0].Width : 0.1f;
        size = setSize;
        // Returns the square to x and y 0, so Position has to be called after SetSize.
        Object.Transform.Position = new Vector3(0, 0, z);
        var h = setSize / 2;
        // Edges run half a line width past the corners so that no notch is left there: size 2 and
        // width 0.1 give h = 1 and e = 1.05.
        var e = h + w / 2;
        Set(0, new Vector3(e, h, 0), new Vector3(-e, h, 0));
        Set(1, new Vector3(-h, e, 0), new Vector3(-h, -e, 0));
        Set(2, new Vector3(-e, -h, 0), new Vector3(e, -h, 0));
        Set(3, new Vector3(h, -e, 0), new Vector3(h, e, 0));
    }

    private void Set(int k, Vector3 a, Vector3 b)
    {
        if (Line[k] is { } lr)
        {
            lr.SetPosition(0, a);
            lr.SetPosition(1, b);
        }
    }

    public void SetWinner(bool value)
    {
        winner = value;
        SetActive(value);
    }

    public void SetZ(float value)
    {
        z = value;
        Object.Transform.Position = new Vector3(0, 0, z);
    }

    public void Position(Vector2 value)
    {
        center = value;
        Object.Transform.Position = new Vector3(value.X, value.Y, z);
    }

    public void SetColor(Color color)
    {
        foreach (var lr in Line)
            if (lr is not null) LineLook.Colour(lr, color);
    }
}
