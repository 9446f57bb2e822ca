using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

// Rotation, momentum, snapping, the one-shot spin and the tick sound.
public partial class PrizeWheel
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

    /// <summary>
    /// The rotation in segment units. Every segment boundary that passes the arrow counts one tick,
    /// however far one assignment turns the wheel; the sound plays once for the lot.
    /// </summary>
    public float WheelField
    {
        get => wheelField;
        set
        {
            var ticks = (int)Math.Min(int.MaxValue, Math.Abs(SegmentUnderArrow(value) - SegmentUnderArrow(wheelField)));
            wheelField = value;
            if (ticks > 0) Tick(ticks);
        }
    }

    /// <summary>Which segment position the arrow points at: boundaries lie half a segment either side of each.</summary>
    private long SegmentUnderArrow(float field)
    {
        // A snap angle between two segments moves the boundaries by the same fraction of a segment.
        var n = Segments.Count;
        var offset = n > 0 && ChildRotations.Count > 0 ? (snapAngle - ChildRotations[0]) / 360f * n : 0f;
        var fraction = offset - MathF.Round(offset);
        return (long)MathF.Round(field - fraction, MidpointRounding.ToEven);
    }

    private void Tick(int ticks)
    {
        FieldCounter += ticks;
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
        if (snapToControl && MathF.Abs(ScrollMomentum) <= snapSpeedThreshold)
        {
            var centre = UiWorldPointToGUI(ToWorld(WorldCenter));
            var segments = Segments;
            for (var i = 0; i < segments.Count && i < ChildRotations.Count; i++)
            {
                var corners = segments[i].GetCorners();
                var p = UiWorldPointToGUI(ToWorld((corners[0] + corners[3]) * 0.5f));
                var theta = ScreenAngle(p - centre);
                if (MathF.Abs(theta - snapAngle) >= snapAngleThreshold) continue;
                SetPanelRotation(snapAngle - ChildRotations[i]);
                if (!IsMouseDown) KillMomentum();
                currentSnapAngle = snapAngle - ChildRotations[i];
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
        // Only a spin that was let go selects; a held pointer is the player still turning the wheel.
        if (candidate is not null && WheelSpin && !IsMouseDown)
        {
            OnControlSelected(candidate);
            WheelSpin = false;
        }
    }

    protected override void OnControlFrame()
    {
        base.OnControlFrame();
        var dt = Time.DeltaTime;
        if (useScrollMomentum && !IsMouseDown) RotationAngle = rotationAngle + ScrollMomentum * dt * 60f;
        if (IsInvalidated && autoLayout && IsVisibleInHierarchy) AutoArrange();
        var m = ScrollMomentum * Math.Clamp(1f - damping * dt, 0f, 1f);
        ScrollMomentum = m;
        if (OneShotSpinRunning) oneShotSpinSeconds += dt;
        if (OneShotSpinRunning && !IsMouseDown
            && (MathF.Abs(m) < minSpeedWhenSnapping || !IsNonZero(m) || oneShotSpinSeconds >= MaxOneShotSpinSeconds))
        {
            LandOnNearestSegment();
            return;
        }
        if (IsNonZero(m) && snapToControl && MathF.Abs(m) < minSpeedWhenSnapping)
            ScrollMomentum = minSpeedWhenSnapping * (m > 0 ? 1f : -1f);
    }

    /// <summary>
    /// A one-shot spin that has slowed under the least snapping speed, died without a snap (one very
    /// long frame, or no segment in the window) or run past <see cref="MaxOneShotSpinSeconds"/> ends
    /// and lands on the segment nearest the snap angle, which is then selected as usual.
    /// </summary>
    private void LandOnNearestSegment()
    {
        OneShotSpinRunning = false;
        ScrollMomentum = 0;
        OnOneShotSpinEnded();
        var segments = Segments;
        if (rotatingPanel is null || segments.Count == 0 || ChildRotations.Count < segments.Count) return;
        var best = 0;
        var bestGap = float.MaxValue;
        for (var i = 0; i < segments.Count; i++)
        {
            var gap = MathF.Abs(MathUtil.Wrap360(ChildRotations[i] + rotationAngle - snapAngle + 180f) - 180f);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = i;
            }
        }
        // Whole turns are kept, so the wheel settles on the nearest place instead of winding back.
        var target = snapAngle - ChildRotations[best];
        currentSnapAngle = target + 360f * MathF.Round((rotationAngle - target) / 360f);
        RotationAngle = currentSnapAngle;
        SetPanelRotation(currentSnapAngle);
        ChangeSnap(segments[best]);
    }

    /// <summary>Stops the wheel; a running one-shot spin ends here.</summary>
    private void KillMomentum()
    {
        if (!IsNonZero(ScrollMomentum)) return;
        if (oneShotBehavior && OneShotSpinRunning)
        {
            OnOneShotSpinEnded();
            OneShotSpinRunning = false;
        }
        ScrollMomentum = 0;
    }

    /// <summary>Arms the one-shot spin again (the spin-again button); a spin still running ends with nothing selected.</summary>
    public void ResetOneShot()
    {
        AbandonSpin();
        OneShotSpinEnable = true;
    }

    /// <summary>Ends a running one-shot spin without a selection, so no prize is owed for it.</summary>
    private void AbandonSpin()
    {
        WheelSpin = false;
        if (!OneShotSpinRunning) return;
        OneShotSpinRunning = false;
        OnOneShotSpinEnded();
    }

    /// <summary>Rotation 0, armed, no momentum, the segments placed and measured again.</summary>
    public void Reset()
    {
        SuspendLayout();
        try
        {
            AbandonSpin();
            RotationAngle = 0;
            FieldCounter = 0;
            OneShotSpinEnable = true;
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
