/*
 * Holds the wheel's settings and the state shared with its motion and input code, and keeps the
 * segment layout in step with changes. AutoArrange places the segments and RefreshChildRotations
 * measures them into ChildRotations, which snapping and landing read by segment index. Initialize
 * runs once, in the first OnControlAfterFrame; later changes of size, visibility or layout
 * settings go through Reset or a fresh measurement, depending on autoReset and autoLayout. The
 * notification methods are called from the motion and input code and tell both the event
 * subscribers and the control hierarchy.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>
/// The prize wheel: a container control whose rotating panel carries one segment per prize. The
/// player drags it or flicks it into a one-shot spin; a segment that comes to rest at the snap angle
/// is selected, and a one-shot spin reports its selection once. This file holds the settings, the
/// notifications, the layout of the segments, drawing and the life cycle; the motion and the input
/// are in the other two parts of the class.
/// <para>Angles are degrees. A screen angle about a centre is atan2(dx, dy) in GUI pixels (y down):
/// 0 below, 90 right, ±180 above. A panel rotation r turns the panel counter-clockwise on screen.</para>
/// </summary>
public partial class PrizeWheel : Control
{
    public delegate void FcWheelEventHandler(PrizeWheel container, Control child);

    /// <summary>
    /// Compared with the size of ScrollMomentum at release. Momentum is degrees per sixtieth of a
    /// second, so 10 means 600 degrees a second; a slower release stops the wheel without using up
    /// the spin.
    /// </summary>
    public const float MIN_SPEED_FOR_ONE_SHOT_SPIN = 10f;

    /// <summary>No player waits longer for a spin: past this it lands on the nearest segment.</summary>
    public const float MaxOneShotSpinSeconds = 12f;
    private const float RadToDeg = 57.29578f;
    private const float TwoPi = 6.2831855f;

    public event Action<Control, float>? RotationAngleChanged;
    public event FcWheelEventHandler? ControlSelected;
    public event FcWheelEventHandler? ControlDeselected;
    public event Action<Control>? OneShotSpinStarted;
    public event Action<Control>? OneShotSpinEnded;

    // ----- settings (scene data) -----
    private SpriteAtlas? atlas;
    private string backgroundSprite = "";
    private Color backgroundColor = Color.White;
    /// <summary>
    /// With this or autoLayout on, a change of size or resolution, or becoming visible, calls
    /// Reset, which also turns the wheel back to 0, arms it and abandons a running spin.
    /// </summary>
    private bool autoReset = true;
    private bool autoLayout;
    private bool alignControlsToScreen;
    private ControlPadding? scrollPadding = new();
    private ControlPadding? flowPadding = new();
    /// <summary>
    /// The logical rotation. The panel's own Rotation can differ from it, because UpdateSnap turns
    /// only the panel.
    /// </summary>
    private float rotationAngle;
    /// <summary>
    /// The rotation counted in segments: 90 degrees on a wheel of 12 is 3.
    /// </summary>
    private float wheelField;
    private bool limitRotation;
    private float minRotationAngle;
    private float maxRotationAngle;
    private float backgroundCoveredRadius;
    private float backgroundClearRadius = float.PositiveInfinity;
    private int scrollWheelAmount = 2;
    private bool scrollWithArrowKeys;
    private bool invertLRArrowKeys;
    private bool invertUDArrowKeys;
    private bool useScrollMomentum;
    private float gain = 0.5f;
    /// <summary>
    /// Share of the momentum lost per second, applied each frame: 0.8 with a frame of 0.02 seconds
    /// multiplies the momentum by 0.984.
    /// </summary>
    private float damping = 0.8f;
    private Control? rotatingPanel;
    private bool snapToControl = true;
    private float snapAngle;
    private float snapAngleThreshold = 5f;
    /// <summary>
    /// Above this momentum, segments pass the snap angle without being caught.
    /// </summary>
    private float snapSpeedThreshold = 2f;
    /// <summary>
    /// With snapping on, slower momentum is raised to this so the wheel creeps on to a segment; a
    /// one-shot spin that falls below it lands instead. At 0 there is no such floor.
    /// </summary>
    private float minSpeedWhenSnapping;
    private bool oneShotBehavior;

    /// <summary>Tick plays since the last <see cref="Reset"/>.</summary>
    public int FieldCounter;

    // ----- run time (public for the scene's tests and tools) -----
    private bool initialized;
    /// <summary>
    /// Set by a resolution change and kept until the wheel is visible in its hierarchy, when
    /// OnControlAfterFrame acts on it.
    /// </summary>
    private bool resetNeeded;
    /// <summary>
    /// True while UpdateRotatingPanel turns the panel, so child events raised by the turn do not
    /// start a new layout.
    /// </summary>
    private bool scrolling;
    public bool IsMouseDown;
    private Control? snapControl;
    /// <summary>
    /// The panel rotation that holds snapControl at the snap angle; meaningful only while
    /// snapControl is set.
    /// </summary>
    private float currentSnapAngle;
    public float TouchPreviousAngle;
    private float touchStartAngle;
    private float touchStartRotation;
    public float ScrollMomentum;
    /// <summary>
    /// Screen angle of each segment with the panel at rotation 0, in the order of Segments. It is
    /// only as fresh as the last RefreshChildRotations, so code that indexes it checks its count
    /// first.
    /// </summary>
    public List<float> ChildRotations = new();
    public bool OneShotSpinEnable = true;
    public bool OneShotSpinRunning;
    /// <summary>
    /// Set when a one-shot spin starts and cleared by the first selection or by AbandonSpin.
    /// ChangeSnap selects only while it is set, which is what limits a spin to one reported prize.
    /// </summary>
    public bool WheelSpin;
    private float oneShotSpinSeconds;

    // ----- properties -----

    public Control? SelectedControl => snapControl;

    public Control? RotatingPanel
    {
        get => rotatingPanel;
        set
        {
            rotatingPanel = value;
            // Fits the panel but does not measure its segments; ChildRotations is filled by
            // Initialize, Reset, AutoArrange, a size change or a child being added or removed.
            if (value is not null) ResetRotatingPanel();
        }
    }

    /// <summary>
    /// Position between the limits: with limits -90 and 90, rotation 0 gives 50. An unlimited wheel
    /// reports 0.
    /// </summary>
    public float RotationPercent =>
        !limitRotation ? 0f : Math.Clamp((rotationAngle - minRotationAngle) / (maxRotationAngle - minRotationAngle) * 100f, 0f, 100f);

    public bool LimitRotation
    {
        get => limitRotation;
        set => limitRotation = value;
    }

    public float MinRotationAngle
    {
        get => minRotationAngle;
        set
        {
            minRotationAngle = value;
            // Math.Clamp throws when its lower bound is above the upper one, so Math.Max covers a
            // minimum set before its maximum: 50 against a maximum still at 0 clamps to 50..50.
            RotationAngle = Math.Clamp(rotationAngle, value, Math.Max(value, maxRotationAngle));
        }
    }

    public float MaxRotationAngle
    {
        get => maxRotationAngle;
        set
        {
            maxRotationAngle = value;
            RotationAngle = Math.Clamp(rotationAngle, Math.Min(minRotationAngle, value), value);
        }
    }

    public bool SnapToControl { get => snapToControl; set => snapToControl = value; }
    public float SnapAngle { get => snapAngle; set => snapAngle = value; }
    public float SnapAngleThreshold { get => snapAngleThreshold; set => snapAngleThreshold = value; }
    public float SnapSpeedThreshold { get => snapSpeedThreshold; set => snapSpeedThreshold = value; }
    public float MinSpeedWhenSnapping { get => minSpeedWhenSnapping; set => minSpeedWhenSnapping = value; }

    public bool UseScrollMomentum
    {
        get => useScrollMomentum;
        set
        {
            useScrollMomentum = value;
            // Runs on switching either way, so the wheel does not go on with old momentum, and a
            // one-shot spin in motion ends here.
            KillMomentum();
        }
    }

    public float Gain { get => gain; set => gain = value; }
    public float Damping { get => damping; set => damping = value; }
    public int ScrollWheelAmount { get => scrollWheelAmount; set => scrollWheelAmount = value; }
    public bool ScrollWithArrowKeys { get => scrollWithArrowKeys; set => scrollWithArrowKeys = value; }
    public bool InvertLRArrowKeys { get => invertLRArrowKeys; set => invertLRArrowKeys = value; }
    public bool InvertUDArrowKeys { get => invertUDArrowKeys; set => invertUDArrowKeys = value; }
    public bool OneShotBehavior { get => oneShotBehavior; set => oneShotBehavior = value; }

    /// <summary>The wheel's atlas; when unset, the manager's default atlas is taken and kept.</summary>
    private SpriteAtlas? Atlas
    {
        get
        {
            if (atlas is null && Manager is { } m) atlas = m.DefaultAtlas;
            return atlas;
        }
        set
        {
            if (Equals(value, atlas)) return;
            atlas = value;
            Invalidate();
        }
    }

    public string BackgroundSprite
    {
        get => backgroundSprite;
        set
        {
            value ??= "";
            if (string.Equals(value, backgroundSprite, StringComparison.Ordinal)) return;
            backgroundSprite = value;
            Invalidate();
        }
    }

    /// <summary>
    /// Within this distance of the centre (in the control's pixels) the turning panel's opaque face
    /// hides the background sprite, so it is not drawn there; 0 draws it whole.
    /// </summary>
    public float BackgroundCoveredRadius
    {
        get => backgroundCoveredRadius;
        set => SetAndInvalidate(ref backgroundCoveredRadius, value);
    }

    /// <summary>Beyond this distance of the centre the background sprite is clear and is not drawn.</summary>
    public float BackgroundClearRadius
    {
        get => backgroundClearRadius;
        set => SetAndInvalidate(ref backgroundClearRadius, value);
    }

    public Color BackgroundColor
    {
        get => backgroundColor;
        set
        {
            if (value == backgroundColor) return;
            backgroundColor = value;
            Invalidate();
        }
    }

    public bool AutoReset
    {
        get => autoReset;
        set
        {
            if (value == autoReset) return;
            autoReset = value;
            // Switching autoReset off still resets the wheel while autoLayout is on.
            if (autoReset || autoLayout) Reset();
        }
    }

    public bool AutoLayout
    {
        get => autoLayout;
        set
        {
            if (value == autoLayout) return;
            autoLayout = value;
            if (autoReset || value) Reset();
        }
    }

    public bool AlignControlsToScreen
    {
        get => alignControlsToScreen;
        set
        {
            alignControlsToScreen = value;
            if (!value)
            {
                // With autoLayout on, Reset makes AutoArrange write each segment's own rotation
                // again. Switching alignment on only levels the segments and leaves the wheel's
                // rotation and spin alone.
                Reset();
                return;
            }
            foreach (var segment in Segments) segment.SetWorldRotation(0);
        }
    }

    public ControlPadding ScrollPadding
    {
        get => scrollPadding ??= new ControlPadding();
        set
        {
            value = ControlPadding.Constrain(value);
            // Compared by reference, so a different padding object with equal numbers still causes
            // the reset.
            if (ReferenceEquals(value, scrollPadding)) return;
            scrollPadding = value;
            if (autoReset || autoLayout) Reset();
        }
    }

    public ControlPadding FlowPadding
    {
        get => flowPadding ??= new ControlPadding();
        set
        {
            value = ControlPadding.Constrain(value);
            if (ReferenceEquals(value, flowPadding)) return;
            flowPadding = value;
            // Unlike ScrollPadding, this resets whatever the two flags say; the segments are
            // placed anew only with autoLayout on.
            Reset();
        }
    }

    /// <summary>The segments: the rotating panel's child controls in child order (empty without a panel).</summary>
    private List<Control> Segments => rotatingPanel?.Controls ?? new List<Control>();

    // ----- notifications -----

    private void OnControlSelected(Control child)
    {
        Invalidate();
        ControlSelected?.Invoke(this, child);
        // The signal finds its receivers by method name, so the name and the two arguments must
        // match SelectionInfo.OnControlSelected.
        SignalHierarchy(nameof(SelectionInfo.OnControlSelected), this, child);
    }

    private void OnControlDeselected(Control child)
    {
        Invalidate();
        ControlDeselected?.Invoke(this, child);
        SignalHierarchy(nameof(SelectionInfo.OnControlDeselected), this, child);
    }

    private void OnOneShotSpinStarted()
    {
        oneShotSpinSeconds = 0;
        Invalidate();
        OneShotSpinStarted?.Invoke(this);
        // Set before the hierarchy signal, so receivers already see a spin that owes a selection.
        // The caller has set OneShotSpinRunning by then.
        WheelSpin = true;
        SignalHierarchy(nameof(OnOneShotSpinStarted), this);
    }

    private void OnOneShotSpinEnded()
    {
        // OneShotSpinRunning may still be true in handlers: KillMomentum clears it after this
        // call, LandOnNearestSegment and AbandonSpin before it.
        Invalidate();
        OneShotSpinEnded?.Invoke(this);
        SignalHierarchy(nameof(OnOneShotSpinEnded), this);
    }

    private void OnRotationAngleChanged()
    {
        SignalHierarchy(nameof(OnRotationAngleChanged), rotationAngle);
        RotationAngleChanged?.Invoke(this, rotationAngle);
    }

    // ----- layout -----

    private void ResetRotatingPanel()
    {
        if (rotatingPanel is null) return;
        // The middle pivot makes the panel turn about its own centre, and the equal size at offset
        // zero keeps that on the wheel's centre.
        rotatingPanel.Pivot = ControlPivot.MiddleCenter;
        rotatingPanel.Anchor = ControlAnchor.All;
        rotatingPanel.Size = Size;
        rotatingPanel.RelativePosition = Vector2.Zero;
    }

    /// <summary>Places the segments evenly on a circle, segment 0 straight below the centre, then counter-clockwise.</summary>
    private void AutoArrange()
    {
        if (rotatingPanel is null) return;
        // Moving segments can raise child events that call AutoArrange again;
        // OnChildControlInvalidatedLayout ignores them while the layout is suspended.
        SuspendLayout();
        try
        {
            flowPadding = ControlPadding.Constrain(flowPadding);
            var t = flowPadding.Top;
            var b = flowPadding.Bottom;
            var segments = Segments;
            // Fewer than two segments stay where they are, but the finally block still measures
            // them.
            if (segments.Count < 2) return;
            var d = 0f;
            foreach (var s in segments) d = Math.Max(d, s.Size.Length());
            var n = segments.Count;
            var c = Size * 0.5f;
            // Gives each segment an arc as long as the largest diagonal: eight segments of 30 by
            // 40 have diagonal 50, so the radius is 400 / 2π, about 63.7, plus the padding.
            var radius = (t + b) + d * n / TwoPi;
            var step = TwoPi / n;
            var a = 0f;
            foreach (var s in segments)
            {
                var v = new Vector2(MathF.Sin(a), MathF.Cos(a));
                // RelativePosition is the top left corner, so half the size is taken off to put
                // the segment's middle on the circle.
                s.RelativePosition = c + radius * v - s.Size * 0.5f;
                if (alignControlsToScreen) s.SetWorldRotation(0);
                else s.Rotation = a * RadToDeg;
                a += step;
            }
        }
        finally
        {
            RefreshChildRotations();
            ResumeLayout();
        }
    }

    /// <summary>Measures every segment's screen angle with the panel at rotation 0.</summary>
    private void RefreshChildRotations()
    {
        if (rotatingPanel is null) return;
        // The panel's own rotation counts, not the logical angle: a snap turns the panel alone.
        var z = rotatingPanel.Rotation;
        try
        {
            // Snapping adds the panel rotation to these angles itself, so they must be measured at
            // 0; the finally block turns the panel back even if measuring fails.
            if (z != 0) SetPanelRotation(0);
            ChildRotations.Clear();
            var centre = UiWorldPointToGUI(ToWorld(WorldCenter));
            foreach (var s in Segments)
            {
                var corners = s.GetCorners();
                // Corners 0 and 3 are opposite, so their midpoint is the segment's centre however
                // it is turned.
                var p = UiWorldPointToGUI(ToWorld((corners[0] + corners[3]) * 0.5f));
                ChildRotations.Add(ScreenAngle(p - centre));
                if (alignControlsToScreen) s.Pivot = ControlPivot.MiddleCenter;
            }
        }
        finally
        {
            if (z != 0) SetPanelRotation(z);
        }
    }

    private static Vector3 ToWorld(Vector2 p) => new(p.X, p.Y, 0);

    private static float ScreenAngle(Vector2 d) => MathF.Atan2(d.X, d.Y) * RadToDeg;

    protected override void OnControlAdded(Control child)
    {
        base.OnControlAdded(child);
        RefreshChildRotations();
        AttachEvents(child);
        if (autoLayout) AutoArrange();
    }

    protected override void OnControlRemoved(Control child)
    {
        base.OnControlRemoved(child);
        DetachEvents(child);
        RefreshChildRotations();
        if (autoLayout) AutoArrange();
    }

    /// <summary>
    /// DetachEvents must mirror this list; a handler left attached would let a removed child go on
    /// triggering layouts.
    /// </summary>
    private void AttachEvents(Control control)
    {
        control.VisibilityChanged += ChildIsVisibleChanged;
        control.PositionChanged += ChildControlInvalidated;
        control.SizeChanged += ChildControlInvalidated;
        control.ZOrderChanged += ChildOrderChanged;
    }

    private void DetachEvents(Control control)
    {
        control.VisibilityChanged -= ChildIsVisibleChanged;
        control.PositionChanged -= ChildControlInvalidated;
        control.SizeChanged -= ChildControlInvalidated;
        control.ZOrderChanged -= ChildOrderChanged;
    }

    private void ChildIsVisibleChanged(Control control, bool value) => OnChildControlInvalidatedLayout();
    private void ChildControlInvalidated(Control control, Vector2 value) => OnChildControlInvalidatedLayout();
    private void ChildOrderChanged(Control control, int value) => OnChildControlInvalidatedLayout();

    private void OnChildControlInvalidatedLayout()
    {
        // Skips changes the wheel causes itself, by turning the panel or during a suspended
        // layout; reacting to them could start AutoArrange from within itself.
        if (scrolling || IsLayoutSuspended) return;
        if (autoLayout) AutoArrange();
        Invalidate();
    }

    /// <summary>Makes the wheel as big as its children reach, plus the right and bottom scroll padding.</summary>
    public void FitToContents()
    {
        var children = Controls;
        if (children.Count == 0) return;
        // Starting from zero means children wholly left of or above the origin add nothing and the
        // size cannot go negative.
        var m = Vector2.Zero;
        foreach (var c in children) m = Vector2.Max(m, c.RelativePosition + c.Size);
        Size = m + new Vector2(ScrollPadding.Right, ScrollPadding.Bottom);
    }

    /// <summary>Moves the wheel's children together to the middle of the wheel.</summary>
    public void CenterChildControls()
    {
        var children = Controls;
        if (children.Count == 0) return;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in children)
        {
            lo = Vector2.Min(lo, c.RelativePosition);
            hi = Vector2.Max(hi, c.RelativePosition + c.Size);
        }
        // Centres the children's common bounding box and keeps their spacing: in a wheel 200 wide,
        // children spanning 50 to 110 get offset 70 and move to 70 to 130.
        var offset = (Size - (hi - lo)) * 0.5f;
        foreach (var c in children) c.RelativePosition = c.RelativePosition - lo + offset;
    }

    // ----- drawing -----

    protected override void OnRebuildRenderData(ControlRenderData data)
    {
        var a = Atlas;
        // Without an atlas, a sprite name or a matching sprite, no background is drawn.
        if (a is null || string.IsNullOrEmpty(backgroundSprite) || a[backgroundSprite] is not { } sprite) return;
        var rect = new Rect(0, 0, Width, Height);
        // The layer applies the opacity when it draws.
        if (sprite.IsSliced) data.AddSlicedSprite(a, sprite, rect, backgroundColor);
        else if (BackgroundCoveredRadius > 0 || float.IsFinite(BackgroundClearRadius))
            RingCells.Add(data, a, sprite, rect, backgroundColor, rect.Size * 0.5f, BackgroundCoveredRadius, BackgroundClearRadius, turned: false);
        else data.AddSprite(a, sprite, rect, backgroundColor);
    }

    protected override Rect? GetClipRect()
    {
        if (!ClipChildren) return null;
        var c = GetCorners();
        var p = ScrollPadding;
        var min = Vector2.Min(c[0], c[3]) + new Vector2(p.Left, p.Top);
        var max = Vector2.Max(c[0], c[3]) - new Vector2(p.Right, p.Bottom);
        // Padding wider than the control gives an empty rectangle, not an inverted one: width 20
        // with 15 on both sides yields 15 to 15.
        return Rect.MinMax(min.X, min.Y, Math.Max(min.X, max.X), Math.Max(min.Y, max.Y));
    }

    // ----- life cycle -----

    protected override void OnControlEnabled()
    {
        base.OnControlEnabled();
        // A wheel with no size takes half the camera's pixel size, or half the screen's without a
        // camera, in whole pixels: 1921 gives 960.
        if (Size == Vector2.Zero)
        {
            var cam = Manager?.RenderCamera;
            var w = (int)(cam?.PixelWidth ?? Screen.Width) / 2;
            var h = (int)(cam?.PixelHeight ?? Screen.Height) / 2;
            SuspendLayout();
            try
            {
                Size = new Vector2(w, h);
            }
            finally
            {
                ResumeLayout();
            }
        }
        if (autoLayout) AutoArrange();
    }

    protected override void OnControlAfterFrame()
    {
        base.OnControlAfterFrame();
        Initialize();
        if (resetNeeded && IsVisibleInHierarchy)
        {
            resetNeeded = false;
            // The flags are read again because they may have been switched off while the reset
            // waited for the wheel to be visible.
            if (autoReset || autoLayout) Reset();
        }
    }

    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        if (resetNeeded || autoLayout || autoReset) Reset();
        // Reset measures the segments before the panel is fitted, so they are measured again
        // afterwards; UpdateSnap comes last because it needs those angles.
        ResetRotatingPanel();
        RefreshChildRotations();
        UpdateSnap();
        Invalidate();
    }

    protected override void OnVisibilityChanged()
    {
        base.OnVisibilityChanged();
        if (IsVisible && (autoReset || autoLayout)) Reset();
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        if (autoReset || autoLayout) Reset();
        else
        {
            // Without the automatic modes the rotation and a running spin survive a size change;
            // only the panel fit and the measured angles are renewed.
            ResetRotatingPanel();
            RefreshChildRotations();
        }
    }

    protected override void OnResolutionChanged()
    {
        base.OnResolutionChanged();
        // Only notes the need, so several resolution changes before the next OnControlAfterFrame
        // lead to one deferred reset.
        resetNeeded = autoLayout || autoReset;
    }
}
