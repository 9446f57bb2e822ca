using System.Numerics;

namespace Tamber.Platform;

/// <summary>An input event handed along a control and its parents; a handler that uses it marks it.</summary>
public class ControlEvent
{
    public ControlEvent(Control source) => Source = source;

    /// <summary>The control the event was first given to.</summary>
    public Control Source { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
}

public sealed class ControlPointerEvent : ControlEvent
{
    public ControlPointerEvent(Control source, Vector2 screenPosition, Vector2 guiPosition, float wheelDelta = 0, bool isTouch = false)
        : base(source)
    {
        Position = screenPosition;
        GuiPosition = guiPosition;
        WheelDelta = wheelDelta;
        IsTouch = isTouch;
    }

    /// <summary>Screen pixels, origin bottom left (as ray casts use).</summary>
    public Vector2 Position { get; }

    /// <summary>GUI pixels of the manager, origin top left.</summary>
    public Vector2 GuiPosition { get; }
    public float WheelDelta { get; }

    /// <summary>False for the mouse: a mouse move turns things only while a button is held.</summary>
    public bool IsTouch { get; }
}

public sealed class ControlKeyEvent : ControlEvent
{
    public ControlKeyEvent(Control source, KeyCode key) : base(source) => Key = key;
    public KeyCode Key { get; }
}

public sealed class ControlFocusEvent : ControlEvent
{
    public ControlFocusEvent(Control source, Control gotFocus) : base(source) => GotFocus = gotFocus;

    /// <summary>The control that took the focus.</summary>
    public Control GotFocus { get; }
}

/// <summary>Space inside a control in whole pixels. A class: setters compare by reference.</summary>
public sealed class ControlPadding
{
    public int Left, Right, Top, Bottom;

    public ControlPadding() { }

    public ControlPadding(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    /// <summary>A missing value becomes a new empty one; negative sides become 0, in place.</summary>
    public static ControlPadding Constrain(ControlPadding? value)
    {
        if (value is null) return new ControlPadding();
        value.Left = Math.Max(0, value.Left);
        value.Right = Math.Max(0, value.Right);
        value.Top = Math.Max(0, value.Top);
        value.Bottom = Math.Max(0, value.Bottom);
        return value;
    }
}

/// <summary>Where a control's own rotation and placement point lies, as fractions of its size.</summary>
public static class ControlPivot
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 MiddleCenter = new(0.5f, 0.5f);
}

[Flags]
public enum ControlAnchor
{
    None = 0,
    Left = 1,
    Top = 2,
    Right = 4,
    Bottom = 8,
    All = Left | Top | Right | Bottom,
}
