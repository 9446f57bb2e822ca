using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// Base of the retained-mode controls: a rectangle in GUI pixels on a scene object, placed relative
/// to its parent control's top left, turned about its pivot, with visibility, enabled state and
/// opacity. Child controls are the controls on the object's direct children, in child order; later
/// ones are drawn over earlier ones. The <see cref="ControlManager"/> above them delivers input, runs
/// <see cref="OnControlFrame"/> and <see cref="OnControlAfterFrame"/> in the engine's after-frame step
/// and draws the render data in the GUI pass.
/// <para>Input hooks pass the event on to the parent control; an override that handles an event
/// marks it used and calls the base.</para>
/// <para>"World" points of a control are GUI pixels of its manager (origin top left, y down); a
/// rotation turns counter-clockwise on screen.</para>
/// </summary>
public abstract class Control : Script
{
    private Vector2 relativePosition;
    private Vector2 size;
    private bool isVisible = true;
    private bool isEnabled = true;
    private float opacity = 1f;
    private int layoutSuspended;
    private ControlManager? manager;

    internal readonly ControlRenderData RenderData = new();

    /// <summary>Raised with the new state whenever <see cref="IsVisible"/> changes.</summary>
    public event Action<Control, bool>? VisibilityChanged;
    public event Action<Control, Vector2>? PositionChanged;
    public event Action<Control, Vector2>? SizeChanged;
    public event Action<Control, int>? ZOrderChanged;

    /// <summary>Raised on a press and release inside the control (before the "OnClick" signal).</summary>
    public event Action<Control, ControlPointerEvent>? Click;

    // ----- hierarchy -----

    /// <summary>The control on the parent object; null for a root control under the manager.</summary>
    public Control? Parent => Transform.Parent?.GameObject.GetComponent<Control>();

    public int ChildCount
    {
        get
        {
            var n = 0;
            foreach (var t in Transform.Children)
                if (t.GameObject.GetComponent<Control>() is not null) n++;
            return n;
        }
    }

    /// <summary>The child controls in child order (a new list).</summary>
    public List<Control> Controls
    {
        get
        {
            var list = new List<Control>(Transform.ChildCount);
            foreach (var t in Transform.Children)
                if (!t.GameObject.IsDestroyed && t.GameObject.GetComponent<Control>() is { } c) list.Add(c);
            return list;
        }
    }

    public int ZOrder => Transform.SiblingIndex;

    /// <summary>The nearest manager up the hierarchy; null when the control is not under one.</summary>
    public ControlManager? Manager
    {
        get
        {
            if (manager is not null && !manager.GameObject.IsDestroyed) return manager;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<ControlManager>() is { } m) return manager = m;
            return null;
        }
    }

    /// <summary>Makes a child control on a new child object and tells this control about it.</summary>
    public T AddControl<T>(string name) where T : Control, new()
    {
        var go = World.CreateObject(name, GameObject);
        go.Layer = GameObject.Layer;
        var child = go.AddComponent<T>();
        OnControlAdded(child);
        return child;
    }

    /// <summary>Destroys a child control at once and tells this control; later siblings move down one place.</summary>
    public void RemoveControl(Control child)
    {
        if (child.Parent != this) return;
        var index = child.ZOrder;
        World.DestroyImmediate(child.GameObject);
        OnControlRemoved(child);
        var rest = Controls;
        for (var i = index; i < rest.Count; i++) rest[i].ZOrderChanged?.Invoke(rest[i], rest[i].ZOrder);
    }

    // ----- geometry -----

    /// <summary>Top left relative to the parent's top left, GUI pixels, before this control's rotation.</summary>
    public Vector2 RelativePosition
    {
        get => relativePosition;
        set
        {
            if (value == relativePosition) return;
            relativePosition = value;
            OnPositionChanged();
            PositionChanged?.Invoke(this, value);
        }
    }

    public Vector2 Size
    {
        get => size;
        set
        {
            value = Vector2.Max(value, Vector2.Zero);
            if (value == size) return;
            var delta = value - size;
            size = value;
            Invalidate();
            StretchAnchoredChildren(delta);
            OnSizeChanged();
            SizeChanged?.Invoke(this, value);
        }
    }

    public float Width
    {
        get => size.X;
        set => Size = new Vector2(value, size.Y);
    }

    public float Height
    {
        get => size.Y;
        set => Size = new Vector2(size.X, value);
    }

    /// <summary>The point of rotation, as fractions of the size (0,0 top left).</summary>
    public Vector2 Pivot { get; set; } = ControlPivot.TopLeft;

    /// <summary>Sides of the parent this control keeps its distance to when the parent is resized.</summary>
    public ControlAnchor Anchor { get; set; } = ControlAnchor.Left | ControlAnchor.Top;

    /// <summary>Own rotation in degrees, counter-clockwise on screen.</summary>
    public float Rotation { get; set; }

    public float WorldRotation => Rotation + (Parent?.WorldRotation ?? 0f);

    /// <summary>Turns the control so that its rotation on screen is <paramref name="degrees"/>.</summary>
    public void SetWorldRotation(float degrees) => Rotation = degrees - (Parent?.WorldRotation ?? 0f);

    /// <summary>Top left in GUI pixels, the parents' offsets summed (rotations left out).</summary>
    public Vector2 AbsolutePosition => relativePosition + (Parent?.AbsolutePosition ?? Vector2.Zero);

    /// <summary>Own pixels (0..size, origin top left) to the parent's pixels.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = Pivot * size;
            // CreateRotation turns clockwise on a y-down screen; ours turns counter-clockwise.
            return Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateRotation(-Rotation * MathUtil.Deg2Rad)
                   * Matrix3x2.CreateTranslation(p + relativePosition);
        }
    }

    /// <summary>Own pixels to GUI pixels of the manager.</summary>
    public Matrix3x2 WorldMatrix => Parent is { } parent ? LocalMatrix * parent.WorldMatrix : LocalMatrix;

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : world;

    /// <summary>Upper left, upper right, lower left, lower right, in GUI pixels.</summary>
    public Vector2[] GetCorners()
    {
        var m = WorldMatrix;
        return new[]
        {
            Vector2.Transform(Vector2.Zero, m), Vector2.Transform(new Vector2(size.X, 0), m),
            Vector2.Transform(new Vector2(0, size.Y), m), Vector2.Transform(size, m),
        };
    }

    public Vector2 WorldCenter => LocalToWorld(size * 0.5f);

    /// <summary>World units per GUI pixel; the controls' world is the GUI plane.</summary>
    public float PixelsToUnits => 1f;

    public bool Contains(Vector2 guiPoint)
    {
        var p = WorldToLocal(guiPoint);
        return p.X >= 0 && p.Y >= 0 && p.X < size.X && p.Y < size.Y;
    }

    // ----- state -----

    public bool IsVisible
    {
        get => isVisible;
        set
        {
            if (value == isVisible) return;
            isVisible = value;
            Invalidate();
            OnVisibilityChanged();
            VisibilityChanged?.Invoke(this, value);
        }
    }

    /// <summary>Visible itself, with every parent control visible and its object active.</summary>
    public bool IsVisibleInHierarchy => isVisible && IsActiveAndEnabled && (Parent?.IsVisibleInHierarchy ?? true);

    public void Show() => IsVisible = true;
    public void Hide() => IsVisible = false;

    /// <summary>A disabled control (or one under a disabled parent) takes no input.</summary>
    public bool IsEnabled
    {
        get => isEnabled && (Parent?.IsEnabled ?? true);
        set
        {
            if (value == isEnabled) return;
            isEnabled = value;
            Invalidate();
            if (value) OnControlEnabled();
        }
    }

    /// <summary>False for controls that the pointer passes through (labels by default).</summary>
    public bool IsInteractive { get; set; } = true;

    /// <summary>0..1; multiplied with the parents' opacity when drawn.</summary>
    public float Opacity
    {
        get => opacity;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == opacity) return;
            opacity = value;
            Invalidate();
        }
    }

    public float EffectiveOpacity => opacity * (Parent?.EffectiveOpacity ?? 1f);

    public Color ApplyOpacity(Color c) => c.WithAlpha(c.A * EffectiveOpacity);

    /// <summary>Children are clipped to this control's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Set by <see cref="Invalidate"/>; cleared when the render data has been rebuilt.</summary>
    public bool IsInvalidated { get; private set; } = true;

    /// <summary>Marks the control for a render-data rebuild before it is drawn next.</summary>
    public void Invalidate() => IsInvalidated = true;

    /// <summary>Sets a look property; a change marks the control for redrawing.</summary>
    protected void SetAndInvalidate<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }

    public void SuspendLayout() => layoutSuspended++;
    public void ResumeLayout() => layoutSuspended = Math.Max(0, layoutSuspended - 1);
    public bool IsLayoutSuspended => layoutSuspended > 0 || (Parent?.IsLayoutSuspended ?? false);

    public bool HasFocus => Manager?.Focused == this;

    public void Focus() => Manager?.SetFocus(this);

    // ----- signals by method name -----

    /// <summary>Calls the method on the other scripts of this object; true when one took it.</summary>
    public bool Signal(string method, params object?[] args) => ControlSignals.Send(this, GameObject, method, args);

    /// <summary>Signals this object, then each parent object in turn, stopping after the first one that took it.</summary>
    public bool SignalHierarchy(string method, params object?[] args)
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (ControlSignals.Send(this, t.GameObject, method, args)) return true;
        return false;
    }

    // ----- hooks -----

    protected override void OnActivated() => OnControlEnabled();

    /// <summary>Runs when the control is first made active and whenever it is enabled again.</summary>
    protected virtual void OnControlEnabled() { }

    /// <summary>The manager's per-frame step of this control (in the engine's after-frame step).</summary>
    protected internal virtual void OnControlFrame() { }

    /// <summary>Runs after every control's per-frame step.</summary>
    protected internal virtual void OnControlAfterFrame() { }

    protected virtual void OnPositionChanged() { }
    protected virtual void OnSizeChanged() { }
    protected virtual void OnVisibilityChanged() { }
    protected internal virtual void OnResolutionChanged() { }
    protected virtual void OnControlAdded(Control child) { }
    protected virtual void OnControlRemoved(Control child) { }

    /// <summary>Fills the render data in own pixels; runs before drawing when the control was invalidated.</summary>
    protected internal virtual void OnRebuildRenderData(ControlRenderData data) { }

    /// <summary>The clip rectangle for children in GUI pixels, or null for none.</summary>
    protected internal virtual Rect? GetClipRect()
    {
        if (!ClipChildren) return null;
        var c = GetCorners();
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    public virtual bool CanFocus => false;

    protected internal virtual void OnMouseEnter(ControlPointerEvent e) { }
    protected internal virtual void OnMouseLeave(ControlPointerEvent e) { }
    protected internal virtual void OnMouseDown(ControlPointerEvent e) => Parent?.OnMouseDown(e);
    protected internal virtual void OnMouseMove(ControlPointerEvent e) => Parent?.OnMouseMove(e);
    protected internal virtual void OnMouseUp(ControlPointerEvent e) => Parent?.OnMouseUp(e);
    protected internal virtual void OnMouseWheel(ControlPointerEvent e) => Parent?.OnMouseWheel(e);
    protected internal virtual void OnDragStart(ControlPointerEvent e) => Parent?.OnDragStart(e);
    protected internal virtual void OnKeyDown(ControlKeyEvent e) => Parent?.OnKeyDown(e);
    protected internal virtual void OnGotFocus(ControlFocusEvent e) => Parent?.OnGotFocus(e);
    protected internal virtual void OnLostFocus(ControlFocusEvent e) { }

    /// <summary>Raises <see cref="Click"/> and the "OnClick" signal, then passes an unused click to the parent.</summary>
    protected internal virtual void OnClick(ControlPointerEvent e)
    {
        if (!e.Used)
        {
            Click?.Invoke(this, e);
            if (Signal("OnClick", e)) e.Use();
        }
        Parent?.OnClick(e);
    }

    private void StretchAnchoredChildren(Vector2 delta)
    {
        foreach (var c in Controls)
        {
            var a = c.Anchor;
            var pos = c.relativePosition;
            var sz = c.size;
            if ((a & ControlAnchor.Right) != 0)
            {
                if ((a & ControlAnchor.Left) != 0) sz.X += delta.X;
                else pos.X += delta.X;
            }
            if ((a & ControlAnchor.Bottom) != 0)
            {
                if ((a & ControlAnchor.Top) != 0) sz.Y += delta.Y;
                else pos.Y += delta.Y;
            }
            c.RelativePosition = pos;
            c.Size = sz;
        }
    }

    internal void MarkRebuilt() => IsInvalidated = false;
}
