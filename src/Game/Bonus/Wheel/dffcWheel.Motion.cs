using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

// Rotation, momentum, snapping, the one-shot spin and the tick sound.
public partial class dffcWheel
{
    /// <summary>The logical rotation; every assignment raises the rotation-changed notification.</summary>
    public float RotationAngle
    {
        get => rotationAngle;
        set
        {
            if (IsNonZero(value - rotationAngle))
            {
                var clamped = false;
                if (limitRotation)
                {
                    if (value > maxRotationAngle)
                    {
                        value = maxRotationAngle;
                        clamped = true;
                    }
                    else if (value < minRotationAngle)
                    {
                        value = minRotationAngle;
                        clamped = true;
                    }
                }
                rotationAngle = value;
                WheelField = value / 360f * Segments.Count;
                UpdateRotatingPanel();
                UpdateSnap();
                if (clamped) KillMomentum();
            }
            OnRotationAngleChanged();
        }
    }

    /// <summary>The rotation in segment units; a tick sounds each time it moves over half a segment from the nearest one.</summary>
    public float WheelField
    {
        get => wheelField;
        set
        {
            var n = MathF.Round(wheelField, MidpointRounding.ToEven);
            if (MathF.Abs(value - n) > 1.5f) Tick();
            if (MathF.Abs(value - n) > 0.5f) Tick();
            wheelField = value;
        }
    }

    private void Tick()
    {
        fieldCounter++;
        if (GetComponent<AudioSource>() is { } source) source.Play();
    }

    private static bool IsNonZero(float v) => MathF.Abs(v) >= float.Epsilon;

    private void UpdateRotatingPanel()
    {
        if (rotatingPanel is null) return;
        scrolling = true;
        try
        {
            SetPanelRotation(rotationAngle);
        }
        finally
        {
            scrolling = false;
        }
    }

    private void SetPanelRotation(float angle)
    {
        if (rotatingPanel is null) return;
        rotatingPanel.Rotation = angle;
        if (alignControlsToScreen)
            foreach (var s in Segments) s.SetWorldRotation(0);
    }

    /// <summary>Snaps a slow wheel to the first segment within the window and sends the selection notifications.</summary>
    private void UpdateSnap()
    {
        if (rotatingPanel is null) return;
        Control? candidate = null;
        if (snapToControl && MathF.Abs(scrollMomentum) <= snapSpeedThreshold)
        {
            var centre = UiWorldPointToGUI(ToWorld(WorldCenter));
            var segments = Segments;
            for (var i = 0; i < segments.Count && i < childRotations.Count; i++)
            {
                var corners = segments[i].GetCorners();
                var p = UiWorldPointToGUI(ToWorld((corners[0] + corners[3]) * 0.5f));
                var theta = ScreenAngle(p - centre);
                if (MathF.Abs(theta - snapAngle) >= snapAngleThreshold) continue;
                SetPanelRotation(snapAngle - childRotations[i]);
                if (!isMouseDown) KillMomentum();
                currentSnapAngle = snapAngle - childRotations[i];
                candidate = segments[i];
                break;
            }
        }
        ChangeSnap(candidate);
    }

    private void ChangeSnap(Control? candidate)
    {
        if (candidate == snapControl) return;
        if (snapControl is not null) OnControlDeselected(snapControl);
        snapControl = candidate;
        if (candidate is not null && wheelSpin)
        {
            OnControlSelected(candidate);
            wheelSpin = false;
        }
    }

    protected override void OnControlFrame()
    {
        base.OnControlFrame();
        var dt = Time.DeltaTime;
        if (useScrollMomentum && !isMouseDown) RotationAngle = rotationAngle + scrollMomentum * dt * 60f;
        if (IsInvalidated && autoLayout && IsVisibleInHierarchy) AutoArrange();
        var m = scrollMomentum * Math.Clamp(1f - damping * dt, 0f, 1f);
        scrollMomentum = m;
        if (IsNonZero(m) && snapToControl && MathF.Abs(m) < minSpeedWhenSnapping)
            scrollMomentum = minSpeedWhenSnapping * (m > 0 ? 1f : -1f);
        if (oneShotSpinStarted && !isMouseDown && !IsNonZero(scrollMomentum)) LandOnNearestSegment();
    }

    /// <summary>
    /// A one-shot spin whose momentum died without a snap (one very long frame, or no segment in the
    /// window) would otherwise stay spinning for ever with nothing won: it ends and lands on the
    /// segment nearest the snap angle, which is then selected as usual.
    /// </summary>
    private void LandOnNearestSegment()
    {
        oneShotSpinStarted = false;
        OnOneShotSpinEnded();
        var segments = Segments;
        if (rotatingPanel is null || segments.Count == 0 || childRotations.Count < segments.Count) return;
        var best = 0;
        var bestGap = float.MaxValue;
        for (var i = 0; i < segments.Count; i++)
        {
            var gap = MathF.Abs(MathUtil.Wrap360(childRotations[i] + rotationAngle - snapAngle + 180f) - 180f);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = i;
            }
        }
        currentSnapAngle = snapAngle - childRotations[best];
        SetPanelRotation(currentSnapAngle);
        ChangeSnap(segments[best]);
    }

    /// <summary>Stops the wheel; a running one-shot spin ends here.</summary>
    private void KillMomentum()
    {
        if (!IsNonZero(scrollMomentum)) return;
        if (oneShotBehavior && oneShotSpinStarted)
        {
            OnOneShotSpinEnded();
            oneShotSpinStarted = false;
        }
        scrollMomentum = 0;
    }

    /// <summary>Arms the one-shot spin again (the spin-again button).</summary>
    public void ResetOneShot() => oneShotSpinEnable = true;

    /// <summary>Rotation 0, armed, no momentum, the segments placed and measured again.</summary>
    public void Reset()
    {
        SuspendLayout();
        try
        {
            RotationAngle = 0;
            fieldCounter = 0;
            oneShotSpinEnable = true;
            KillMomentum();
            SetPanelRotation(0);
            if (autoLayout) AutoArrange();
            RefreshChildRotations();
            Invalidate();
        }
        finally
        {
            ResumeLayout();
        }
    }
}
