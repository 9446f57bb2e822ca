/*
 * Builds the wheel-of-fortune scene entirely in code, from the art that WheelArt.Shared supplies.
 * Build sets up the camera and the control manager, then adds the backdrop, wheel, pointer,
 * labels, result panel and buttons. BuildWheel and BuildResultPanel each return the script that
 * WheelFlow needs, while Label and Button apply settings common to their kind of control.
 * WheelFlow is created near the end because it is handed references to the controls made before
 * it; from its OnStart on, it connects spins, sounds and results. No scene state is kept here, so
 * play-time behaviour belongs to the scripts attached along the way.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>
/// Builds the wheel-of-fortune scene: the prize wheel on the left (pointer at the top), the result
/// panel, the spin-again and return buttons on the right. All controls live under one control
/// manager on the 800 x 480 design; the bottom 50 pixels stay free for the advert banner.
/// </summary>
public static class WheelScene
{
    public const string Name = "WheelOfFortune";

    /// <summary>
    /// The backdrop's hole, the wheel's position and the pointer's X all derive from this point, so
    /// they move together when it changes.
    /// </summary>
    public static readonly Vector2 WheelCentre = new(240, 215);
    /// <summary>
    /// The amount label is laid out from this size: 48 + 32 = 80 wide starting at -16, so its
    /// middle is at 24, the middle of the picture, and it begins 2 below the picture's lower edge.
    /// </summary>
    public const float SegmentSize = 48;

    public static void Register(World world)
    {
        // The third argument reads WheelArt.Shared only for the effect of the read, hence the
        // discard; Build then takes its art from the same property.
        world.Scenes.Register(Name, Build, () => _ = WheelArt.Shared, WheelArt.Release);
    }

    private static void Build(World world)
    {
        var art = WheelArt.Shared;

        var cameraObject = world.CreateObject("WheelCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#1E0620");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);

        var gui = world.CreateObject("WheelGui").AddComponent<ControlManager>();
        gui.DefaultAtlas = art.Atlas;
        gui.RenderCamera = camera;

        var background = gui.AddControl<RingSpriteControl>("Background");
        background.SpriteName = "background";
        background.Size = new Vector2(Screen.Width, Screen.Height);
        background.IsInteractive = false;
        // Where the wheel's rim is opaque the backdrop never shows.
        background.Centre = WheelCentre;
        background.InnerRadius = art.RimRadii.Opaque;

        var wheel = BuildWheel(gui, art);

        var pointer = gui.AddControl<SpriteControl>("Pointer");
        pointer.SpriteName = "pointer";
        pointer.Size = new Vector2(56, 70);
        // Half the pointer's width of 56 is taken off, so 240 - 28 = 212 puts its middle on the
        // wheel's centre line, where SnapAngle expects the winner.
        pointer.RelativePosition = new Vector2(WheelCentre.X - 28, -4);
        pointer.IsInteractive = false;

        var title = Label(gui.AddControl<LabelControl>("Title"), "WHEEL OF FORTUNE", new Rect(470, 16, 320, 44), 30, WheelArt.Gold);
        title.Shadow = Color.Black.WithAlpha(0.6f);
        // The hint lies inside the result panel's rectangle. WheelFlow hides it when a spin
        // starts, which leaves the place free for the prize.
        var hint = Label(gui.AddControl<LabelControl>("Hint"), "Drag the wheel round\nand let go to spin!", new Rect(490, 140, 290, 110), 24,
            WheelArt.Caption);
        hint.Shadow = Color.Black.WithAlpha(0.5f);

        var info = BuildResultPanel(gui, art);
        var spinAgain = Button(gui, "SpinAgain", "SPIN AGAIN", new Rect(515, 312, 240, 52), "button green");
        var again = spinAgain.GameObject.AddComponent<SpinAgainButton>();
        again.WheelControl = wheel;
        // Stays hidden until WheelFlow shows it, 0.8 seconds after a landing and only if the wheel
        // is neither armed nor spinning.
        spinAgain.Hide();

        var back = Button(gui, "Return", "BACK TO SLOTS", new Rect(515, 372, 240, 52), "button");
        back.TextColor = Color.FromHex("#4A0E2E");
        // WheelFlow looks this component up on the return button when the back key is pressed, so
        // it must sit on the button's own object.
        var load = back.GameObject.AddComponent<LoadLevelButton>();
        load.LevelName = SlotScene.Name;

        var speaker = gui.AddControl<ButtonControl>("Sound");
        speaker.SpriteName = "speaker";
        speaker.RelativePosition = new Vector2(8, 8);
        speaker.Size = new Vector2(36, 36);
        var level = Label(gui.AddControl<LabelControl>("SoundLevel"), "", new Rect(44, 8, 90, 36), 16, WheelArt.Caption);
        level.Alignment = TextAnchor.MiddleLeft;
        var volume = level.GameObject.AddComponent<VolumeSetting>();

        // The audio source comes first: inside a scene build the script's own creation handler runs later.
        var spinObject = world.CreateObject("SpinSound");
        spinObject.AddComponent<AudioSource>().Clip = art.Whoosh;
        var spinSound = spinObject.AddComponent<SpinAudio>();

        var flow = world.CreateObject("WheelFlow").AddComponent<WheelFlow>();
        flow.Wheel = wheel;
        flow.SelectionInfo = info;
        flow.SpinAudio = spinSound;
        flow.SpinAgainButton = spinAgain;
        flow.ReturnButton = back;
        flow.Hint = hint;
        flow.Volume = volume;
        // Only sources listed here follow the speaker button: a cut of 50 sets each to volume 0.5.
        // The null-forgiving marks rely on the wheel, the panel and the spin sound each having
        // been given an AudioSource already.
        flow.Sources = new[] { wheel.GetComponent<AudioSource>()!, info.GetComponent<AudioSource>()!, spinSound.GetComponent<AudioSource>()! };
        speaker.GameObject.AddComponent<SoundLevelButton>().Flow = flow;
    }

    private static PrizeWheel BuildWheel(ControlManager gui, WheelArt art)
    {
        var wheel = gui.AddControl<PrizeWheel>("Wheel");
        wheel.RelativePosition = WheelCentre - new Vector2(WheelArt.RimSize / 2f);
        wheel.Size = new Vector2(WheelArt.RimSize);
        wheel.BackgroundSprite = "rim";
        // The rim's middle lies under the turning face's opaque disc; its corners are clear.
        wheel.BackgroundCoveredRadius = art.FaceRadii.Opaque;
        wheel.BackgroundClearRadius = art.RimRadii.Clear;
        wheel.GameObject.AddComponent<AudioSource>().Clip = art.Tick;

        var face = wheel.AddControl<RingSpriteControl>("Face");
        face.SpriteName = "face";
        // The face is a disc on a square picture: turned, the square would be drawn whole.
        face.Centre = new Vector2(WheelArt.RimSize / 2f);
        face.OuterRadius = art.FaceRadii.Clear;
        face.Turns = true;
        for (var k = 0; k < WheelArt.Prizes.Length; k++)
        {
            var (description, value, icon) = WheelArt.Prizes[k];
            var segment = face.AddControl<SpriteControl>("Segment " + Num.Text(k));
            segment.SpriteName = icon;
            segment.Size = new Vector2(SegmentSize);
            segment.Pivot = ControlPivot.MiddleCenter;
            // The prize travels with its segment, so whichever control the wheel selects carries
            // its own description and value.
            var prize = segment.GameObject.AddComponent<WheelIcon>();
            prize.Description = description;
            prize.Value = value;
            // Segments stay upright on screen, so the amount reads under its picture everywhere.
            var amount = Label(segment.AddControl<LabelControl>("Amount"), Num.Text(value), new Rect(-16, SegmentSize + 2, SegmentSize + 32, 22), 19,
                value >= 5000 ? Color.FromHex("#4A0E2E") : Color.White);
            amount.Bold = true;
            // Prizes from 5000 up get dark text without a shadow, the rest white text with one.
            // The same limit picks the colour above, so change both together.
            amount.Shadow = value >= 5000 ? null : Color.Black.WithAlpha(0.55f);
        }

        var hub = wheel.AddControl<SpriteControl>("Hub");
        hub.SpriteName = "hub";
        hub.Size = new Vector2(90, 90);
        hub.RelativePosition = wheel.Size * 0.5f - hub.Size * 0.5f;

        wheel.RotatingPanel = face;
        wheel.UseScrollMomentum = true;
        // A landed spin disarms nothing by itself here; KillMomentum ends the running spin, and
        // ResetOneShot arms the next.
        wheel.OneShotBehavior = true;
        wheel.SnapAngle = 180; // under the pointer, straight above the centre
        // Angles stop at 180, so only half of the window lies above; wider than a slow frame's step.
        wheel.SnapAngleThreshold = 8;
        // Damping alone could stop the wheel between segments. This floor keeps it creeping at 1 x
        // 60 = 60 degrees a second, so a 0.1 second frame moves it 6 degrees, still less than the
        // 8 degree window.
        wheel.MinSpeedWhenSnapping = 1f;
        wheel.AlignControlsToScreen = true;
        // No segment is given a position in this class; AutoArrange places them on a frame when
        // the wheel is invalidated and visible.
        wheel.AutoLayout = true;
        return wheel;
    }

    private static SelectionInfo BuildResultPanel(ControlManager gui, WheelArt art)
    {
        var panel = gui.AddControl<SpriteControl>("SelectionInfo");
        panel.SpriteName = "panel";
        panel.RelativePosition = new Vector2(490, 96);
        panel.Size = new Vector2(290, 200);
        panel.IsInteractive = false;
        var glow = panel.AddControl<SpriteControl>("Glow");
        glow.SpriteName = "glow";
        // 145 is half the panel's width of 290 and 70 half the glow's, giving 75. The icon is
        // centred from the same 145, so a new panel width must change both.
        glow.RelativePosition = new Vector2(145 - 70, 8);
        glow.Size = new Vector2(140, 120);
        glow.IsInteractive = false;
        var icon = panel.AddControl<SpriteControl>("Icon");
        icon.RelativePosition = new Vector2(145 - WheelArt.IconSize / 2f, 20);
        icon.Size = new Vector2(WheelArt.IconSize);
        icon.IsInteractive = false;
        var text = Label(panel.AddControl<LabelControl>("Description"), "", new Rect(16, 124, 258, 64), 22, Color.White);
        text.Bold = true;
        text.ShrinkToFit = true;
        text.Shadow = Color.Black.WithAlpha(0.6f);

        panel.GameObject.AddComponent<AudioSource>().Clip = art.Prize;
        var info = panel.GameObject.AddComponent<SelectionInfo>();
        info.FadeIn = FloatTween.Opacity(panel, 0, 1, 0.45f);
        info.FadeOut = FloatTween.Opacity(panel, 1, 0, 0.25f);
        return info;
    }

    /// <summary>
    /// Takes a control that is already added, so the caller chooses its parent: the manager, a
    /// segment or the panel.
    /// </summary>
    private static LabelControl Label(LabelControl label, string text, Rect rect, float size, Color color)
    {
        label.RelativePosition = rect.Position;
        label.Size = rect.Size;
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = true;
        return label;
    }

    private static ButtonControl Button(ControlManager gui, string name, string text, Rect rect, string sprite)
    {
        var b = gui.AddControl<ButtonControl>(name);
        b.SpriteName = sprite;
        // The atlas needs a second sprite named with this suffix for each button sprite, such as
        // "button green down" for "button green".
        b.PressedSprite = sprite + " down";
        b.RelativePosition = rect.Position;
        b.Size = rect.Size;
        b.Text = text;
        b.FontSize = 22;
        return b;
    }
}
