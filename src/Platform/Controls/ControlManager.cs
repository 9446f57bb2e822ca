using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// The root of a tree of retained-mode controls: its object's children carry the root controls.
/// In the engine's after-frame step it hands the frame's pointer, wheel and keys to the controls,
/// then runs every active control's per-frame step and after that every after-frame step. In the GUI
/// pass it draws the visible controls, parents first, over the world.
/// <para>The controls' GUI is <see cref="Width"/> x <see cref="Height"/> pixels scaled to the 800x480
/// screen; their "world" is that GUI plane, so <see cref="WorldToGui"/> only maps through the screen.</para>
/// </summary>
public sealed class ControlManager : Script
{
    private const float DragDistance = 4f;
    private readonly List<Control> walk = new();
    private readonly List<Control> hoverChain = new();
    private Control? hovered;
    private Control? captured;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private Vector2 pressPoint;
    private bool dragStarted;
    private bool subscribed;

    /// <summary>GUI size in pixels.</summary>
    public float Width { get; set; } = Screen.Width;
    public float Height { get; set; } = Screen.Height;

    /// <summary>Atlas for controls that name none.</summary>
    public SpriteAtlas? DefaultAtlas { get; set; }

    /// <summary>Camera whose pixel size the screen-to-GUI conversion uses; the whole screen when unset.</summary>
    public Camera? RenderCamera { get; set; }

    /// <summary>GUI draw order against other GUIs: lower depths are drawn over higher ones.</summary>
    public int Depth { get; set; }

    public Control? Focused { get; private set; }
    public Control? Hovered => hovered;

    /// <summary>The root controls (on the manager object's direct children), in child order.</summary>
    public List<Control> Controls
    {
        get
        {
            var list = new List<Control>();
            foreach (var t in Transform.Children)
                if (!t.GameObject.IsDestroyed && t.GameObject.GetComponent<Control>() is { } c) list.Add(c);
            return list;
        }
    }

    public T AddControl<T>(string name) where T : Control, new()
    {
        var go = World.CreateObject(name, GameObject);
        go.Layer = GameObject.Layer;
        return go.AddComponent<T>();
    }

    private float CameraWidth => RenderCamera?.PixelWidth ?? Screen.Width;
    private float CameraHeight => RenderCamera?.PixelHeight ?? Screen.Height;

    /// <summary>Screen pixels (origin bottom left) to GUI pixels (origin top left).</summary>
    public Vector2 ScreenToGui(Vector2 screen) =>
        new(Width * screen.X / CameraWidth, Height - Height * screen.Y / CameraHeight);

    public Vector2 GuiToScreen(Vector2 gui) =>
        new(gui.X * CameraWidth / Width, CameraHeight - gui.Y * CameraHeight / Height);

    /// <summary>A control world point to screen pixels (origin bottom left).</summary>
    public Vector2 WorldToScreen(Vector3 world) => GuiToScreen(new Vector2(world.X, world.Y));

    public Vector2 WorldToGui(Vector3 world) => ScreenToGui(WorldToScreen(world));

    /// <summary>Gives the keyboard to a control (null takes it away); the old one hears of the loss.</summary>
    public void SetFocus(Control? control)
    {
        if (control == Focused) return;
        var old = Focused;
        Focused = control;
        if (old is not null) Guard(old, "focus", () => old.OnLostFocus(new ControlFocusEvent(old, control ?? old)));
        if (control is not null) Guard(control, "focus", () => control.OnGotFocus(new ControlFocusEvent(control, control)));
    }

    /// <summary>Tells every control that the screen size changed.</summary>
    public void NotifyResolutionChanged()
    {
        foreach (var c in Walk(false).ToArray()) Guard(c, "resolution", c.OnResolutionChanged);
    }

    /// <summary>The topmost visible, interactive control under a GUI point.</summary>
    public Control? HitTest(Vector2 gui)
    {
        Control? hit = null;
        foreach (var c in Walk(true))
            if (c.IsInteractive && c.Contains(gui)) hit = c; // later in the walk is drawn on top
        return hit;
    }

    protected override void OnCreate()
    {
        World.AfterFrame += Step;
        subscribed = true;
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!subscribed) return;
        World.AfterFrame -= Step;
        subscribed = false;
    }

    private void Step()
    {
        if (GameObject.IsDestroyed)
        {
            Unsubscribe();
            return;
        }
        if (!IsActiveAndEnabled) return;
        Dispatch();
        var controls = Walk(false).ToArray();
        foreach (var c in controls)
            if (c.IsActiveAndEnabled) Guard(c, "frame", c.OnControlFrame);
        foreach (var c in controls)
            if (c.IsActiveAndEnabled) Guard(c, "after-frame", c.OnControlAfterFrame);
    }

    private void Dispatch()
    {
        var input = World.Input;
        var screen = input.PointerScreen;
        var gui = ScreenToGui(screen);
        ControlPointerEvent Event(Control c, float wheel = 0) => new(c, screen, gui, wheel);

        // While a press is held the hover stays put: a drag that leaves and comes back is one gesture.
        if (captured is null || !input.PointerHeld || input.PointerDown)
        {
            var hit = HitTest(gui);
            if (hit is not null && !hit.IsEnabled) hit = null;
            if (hit != hovered) ChangeHover(hit, Event);
        }

        var moved = gui != lastPointer && !float.IsNaN(lastPointer.X);
        lastPointer = gui;
        if (captured is { } cap && (cap.GameObject.IsDestroyed || !cap.IsVisibleInHierarchy)) captured = null;
        if (moved && (captured ?? hovered) is { } moveTarget)
        {
            Guard(moveTarget, "pointer move", () => moveTarget.OnMouseMove(Event(moveTarget)));
            if (captured is { } c && input.PointerHeld && !dragStarted && Vector2.Distance(gui, pressPoint) > DragDistance)
            {
                dragStarted = true;
                Guard(c, "drag", () => c.OnDragStart(Event(c)));
            }
        }
        if (input.PointerDown)
        {
            captured = hovered;
            pressPoint = gui;
            dragStarted = false;
            var focus = hovered;
            while (focus is not null && !focus.CanFocus) focus = focus.Parent;
            SetFocus(focus);
            if (hovered is { } down) Guard(down, "pointer press", () => down.OnMouseDown(Event(down)));
        }
        if (input.PointerUp && captured is { } up)
        {
            captured = null;
            Guard(up, "pointer release", () => up.OnMouseUp(Event(up)));
            if (up.IsVisibleInHierarchy && up.IsEnabled && up.Contains(gui)) Guard(up, "click", () => up.OnClick(Event(up)));
        }
        if (input.WheelDelta != 0 && hovered is { } wheel)
            Guard(wheel, "mouse wheel", () => wheel.OnMouseWheel(Event(wheel, input.WheelDelta)));
        if (Focused is { } f)
            foreach (var key in new[] { KeyCode.Left, KeyCode.Right, KeyCode.Up, KeyCode.Down, KeyCode.Enter, KeyCode.Space, KeyCode.Tab })
                if (input.KeyPressed(key)) Guard(f, "key", () => f.OnKeyDown(new ControlKeyEvent(f, key)));
    }

    private void ChangeHover(Control? hit, Func<Control, float, ControlPointerEvent> make)
    {
        var chain = new List<Control>();
        for (var c = hit; c is not null; c = c.Parent) chain.Add(c);
        foreach (var old in hoverChain)
            if (!chain.Contains(old) && !old.GameObject.IsDestroyed) Guard(old, "pointer leave", () => old.OnMouseLeave(make(old, 0)));
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var c = chain[i];
            if (!hoverChain.Contains(c)) Guard(c, "pointer enter", () => c.OnMouseEnter(make(c, 0)));
        }
        hoverChain.Clear();
        hoverChain.AddRange(chain);
        hovered = hit;
    }

    /// <summary>Controls depth first, parents before children; only visible ones when asked.</summary>
    private List<Control> Walk(bool visibleOnly)
    {
        walk.Clear();
        foreach (var t in Transform.Children) Collect(t, visibleOnly);
        return walk;
    }

    private void Collect(Transform t, bool visibleOnly)
    {
        var go = t.GameObject;
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var c = go.GetComponent<Control>();
        if (c is not null)
        {
            if (visibleOnly && (!c.IsVisible || !c.Enabled)) return;
            walk.Add(c);
        }
        foreach (var child in t.Children) Collect(child, visibleOnly);
    }

    // ----- drawing -----

    protected override void OnGui()
    {
        var scale = Matrix3x2.CreateScale(Screen.Width / Width, Screen.Height / Height);
        foreach (var t in Transform.Children) Draw(t, scale, 1f, DrawList.FullScreen);
    }

    private void Draw(Transform t, Matrix3x2 parentMatrix, float parentOpacity, Rect clip)
    {
        var go = t.GameObject;
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var c = go.GetComponent<Control>();
        var matrix = parentMatrix;
        var opacity = parentOpacity;
        if (c is not null)
        {
            if (!c.IsVisible || !c.Enabled) return;
            matrix = c.LocalMatrix * parentMatrix;
            opacity *= c.Opacity;
            if (c.IsInvalidated)
            {
                c.RenderData.Clear();
                Guard(c, "render", () => c.OnRebuildRenderData(c.RenderData));
                c.MarkRebuilt();
            }
            if (opacity > 0) Emit(c.RenderData, matrix, opacity, clip, c.WorldRotation);
            if (c.GetClipRect() is { } own)
            {
                float sx = Screen.Width / Width, sy = Screen.Height / Height;
                clip = Rect.Intersect(clip, new Rect(own.X * sx, own.Y * sy, own.Width * sx, own.Height * sy));
            }
        }
        foreach (var child in t.Children) Draw(child, matrix, opacity, clip);
    }

    private void Emit(ControlRenderData data, Matrix3x2 m, float opacity, Rect clip, float worldRotation)
    {
        var list = World.Gui.DrawList;
        foreach (var q in data.Quads)
        {
            var color = q.Color.WithAlpha(q.Color.A * opacity);
            if (color.A <= 0) continue;
            list.AddQuad(q.Texture, Vector2.Transform(q.Tl, m), Vector2.Transform(q.Tr, m), Vector2.Transform(q.Br, m),
                Vector2.Transform(q.Bl, m), q.Uv, color, clip, Depth);
        }
        var sy = new Vector2(m.M21, m.M22).Length();
        foreach (var r in data.Texts)
        {
            var color = r.Color.WithAlpha(r.Color.A * opacity);
            if (color.A <= 0) continue;
            list.AddText(r.Text, 0, r.Text.Length, Vector2.Transform(r.Position, m), r.Size * sy, -worldRotation, r.Bold, color, clip, Depth);
        }
    }

    private void Guard(Control c, string phase, Action action)
    {
        try
        {
            action();
        }
        catch (ScriptFaultException)
        {
            throw;
        }
        catch (Exception e)
        {
            var where = c.IsAttached ? c.GameObject.Name : "?";
            World.Log.Error($"{c.GetType().Name} on '{where}' failed in {phase}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            if (World.RethrowScriptErrors) throw new ScriptFaultException($"{c.GetType().Name} failed in {phase}", e);
        }
    }
}
