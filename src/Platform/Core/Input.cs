using System.Numerics;

namespace Tamber.Platform;

/// <summary>What a host samples for one frame, in 800x480 design units with the origin top left.</summary>
public struct InputFrame
{
    public Vector2 Pointer;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public bool BackPressed;
    public float WheelDelta;
    public string? TypedText;
    public List<KeyCode>? KeysPressed;
}

public enum KeyCode { Escape, Enter, Backspace, Left, Right, Up, Down, Space, Delete, Tab }

/// <summary>
/// Input of the current frame. The mouse stands in for touch. <see cref="PointerScreen"/> has its
/// origin bottom left (as ray casts expect); <see cref="PointerGui"/> top left.
/// </summary>
public sealed class InputState
{
    private InputFrame frame;

    public Vector2 PointerGui => frame.Pointer;
    public Vector2 PointerScreen => new(frame.Pointer.X, Screen.Height - frame.Pointer.Y);
    public bool PointerHeld => frame.PointerHeld;
    public bool PointerDown => frame.PointerPressed;
    public bool PointerUp => frame.PointerReleased;
    public bool BackPressed => frame.BackPressed;
    public float WheelDelta => frame.WheelDelta;
    public string TypedText => frame.TypedText ?? "";
    public bool KeyPressed(KeyCode key) => frame.KeysPressed?.Contains(key) == true || (key == KeyCode.Escape && frame.BackPressed);

    /// <summary>A tap handled by one script is not seen by the others this frame.</summary>
    public bool Consumed { get; private set; }
    public void Consume() => Consumed = true;

    internal void Begin(InputFrame next)
    {
        frame = next;
        Consumed = false;
    }
}

/// <summary>The logical screen: the 800 by 480 design that hosts letterbox into their window.</summary>
public static class Screen
{
    public const int Width = 800;
    public const int Height = 480;
}
