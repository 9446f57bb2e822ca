/*
 * Turns pointer, wheel and key events into changes of RotationAngle and ScrollMomentum, which the
 * motion code then carries on frame by frame. A press records the pointer angle and the rotation,
 * each move turns the wheel by the angle travelled since then, and the release decides between a
 * one-shot spin, a snap or a stop. Starting that spin clears OneShotSpinEnable, which shuts out
 * further input here until ResetOneShot or Reset sets it again.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

// Pointer, drag, key and mouse-wheel input. Nothing is taken while the one-shot spin is disarmed.
public partial class PrizeWheel
{
    /// <summary>The screen angle of a GUI point about the wheel's centre.</summary>
    private float GetAngleFromGuiPosition(Vector2 guiPos)
    {
        var centre = AbsolutePosition + Size * 0.5f;
        return ScreenAngle(guiPos - centre);
    }

    /// <summary>A control world point through the manager's camera and screen to GUI pixels.</summary>
    private Vector2 UiWorldPointToGUI(Vector3 worldPoint) =>
        Manager is { } m ? m.WorldToGui(worldPoint) : new Vector2(worldPoint.X, worldPoint.Y);

    private float PointerAngle(ControlPointerEvent e) =>
        GetAngleFromGuiPosition(Manager is { } m ? m.ScreenToGui(e.Position) : e.GuiPosition);

    protected override void OnMouseEnter(ControlPointerEvent e)
    {
        base.OnMouseEnter(e);
        if (OneShotSpinEnable) touchStartAngle = TouchPreviousAngle = PointerAngle(e);
    }

    protected override void OnMouseDown(ControlPointerEvent e)
    {
        base.OnMouseDown(e);
        if (!OneShotSpinEnable) return;
        touchStartAngle = TouchPreviousAngle = PointerAngle(e);
        // Together with the start angle this fixes the grab point: a drag sets the rotation to
        // this value plus the angle travelled, so the grabbed spot stays under the pointer.
        touchStartRotation = rotationAngle;
        IsMouseDown = true;
    }

    protected override void OnDragStart(ControlPointerEvent e)
    {
        base.OnDragStart(e);
        if (e.Used || !OneShotSpinEnable) IsMouseDown = false;
    }

    protected override void OnMouseMove(ControlPointerEvent e)
    {
        if (!e.Used && OneShotSpinEnable && (e.IsTouch || IsMouseDown))
        {
            var s = touchStartAngle;
            var a = PointerAngle(e);
            // Unwrap, so crossing straight above the centre goes on instead of jumping back a turn.
            while (a - TouchPreviousAngle < -300f) a += 360f;
            while (a - TouchPreviousAngle > 300f) a -= 360f;
            // The unwrapped angle is kept: after 170, a raw -175 becomes 185, a turn of 15 rather
            // than -345.
            TouchPreviousAngle = a;
            var target = a - s + touchStartRotation;
            // Set before RotationAngle, whose setter reads the momentum for snapping and clears it
            // at a rotation limit. With gain 0.5, steady moves of 20 degrees give 10, 15, 17.5 and
            // so on towards 20.
            ScrollMomentum = gain * (ScrollMomentum + (target - rotationAngle));
            RotationAngle = target;
            e.Use();
        }
        base.OnMouseMove(e);
    }

    protected override void OnMouseUp(ControlPointerEvent e)
    {
        base.OnMouseUp(e);
        var wasEnabled = OneShotSpinEnable;
        IsMouseDown = false;
        if (!wasEnabled) return;
        if (oneShotBehavior)
        {
            if (MathF.Abs(ScrollMomentum) < MIN_SPEED_FOR_ONE_SHOT_SPIN) KillMomentum();
            else
            {
                OneShotSpinEnable = false;
                OneShotSpinRunning = true;
                OnOneShotSpinStarted();
            }
        }
        if (snapControl is not null)
        {
            // While the pointer is held, a snap turns the panel alone; this brings the logical
            // angle to the same place.
            RotationAngle = currentSnapAngle;
            KillMomentum();
        }
    }

    protected override void OnMouseWheel(ControlPointerEvent e)
    {
        if (!e.Used && OneShotSpinEnable)
        {
            var step = scrollWheelAmount * 0.017453292f;
            RotationAngle = rotationAngle - step * e.WheelDelta;
            // Replaces the momentum instead of blending it as a drag does, so repeated wheel steps
            // do not build up speed.
            ScrollMomentum = -(step * e.WheelDelta);
            e.Use();
            Signal("OnMouseWheel", e);
        }
        base.OnMouseWheel(e);
    }

    protected override void OnKeyDown(ControlKeyEvent e)
    {
        if (scrollWithArrowKeys && !e.Used && OneShotSpinEnable)
        {
            var kLR = invertLRArrowKeys ? -1f : 1f;
            var kUD = invertUDArrowKeys ? -1f : 1f;
            float? angle = e.Key switch
            {
                KeyCode.Left => rotationAngle + kLR,
                KeyCode.Right => rotationAngle - kLR,
                KeyCode.Up => rotationAngle - kUD,
                KeyCode.Down => rotationAngle + kUD,
                _ => null,
            };
            if (angle is { } a)
            {
                RotationAngle = a;
                e.Use();
            }
        }
        base.OnKeyDown(e);
    }

    protected override void OnGotFocus(ControlFocusEvent e)
    {
        if (e.GotFocus != this) ScrollIntoView(e.GotFocus);
        base.OnGotFocus(e);
    }

    public override bool CanFocus => (IsEnabled && IsVisible) || base.CanFocus;

    /// <summary>Turns a segment to the snap angle and stops the wheel; other controls, or a running one-shot spin, change nothing.</summary>
    public void ScrollIntoView(Control control)
    {
        if (OneShotSpinRunning) return;
        var segments = Segments;
        for (var i = 0; i < segments.Count; i++)
        {
            if (segments[i] != control) continue;
            // A segment shows at its measured angle plus the panel rotation, so one measured at 90
            // needs rotation -90 to reach snap angle 0.
            if (i < ChildRotations.Count) RotationAngle = snapAngle - ChildRotations[i];
            KillMomentum();
            return;
        }
    }
}
