/*
 * Builds the slot scene's hidden dialogs and the chest pick, and stores the finished objects in
 * the machine's fields, so the machine and the camera object must exist before BuildPanels or
 * BuildChestPick runs. Each dialog button carries a PanelControl, which turns a press into a
 * message to the machine's camera object. The chest pick lives on its own layer with its own
 * camera, and BonusCameraSwitch decides after each frame whether that camera needs to draw.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// The retained panels of the slot scene and the chest pick behind the bonus camera.
internal sealed partial class SlotSceneBuilder
{
    private GameObject MakeDialog(string name, string title, string body, params (string Text, string Method)[] buttons)
    {
        var panel = Picture(name, art.Panel, new Vector3(0, 0.6f, -6), SlotScene.DialogOrder);
        // The panel's own collider takes taps, so the machine's buttons behind it do not.
        panel.GameObject.Add(new BoxCollider { Size = new Vector3(art.Panel.Size.X, art.Panel.Size.Y, 0.2f) });
        Label(name + " Title", title, new Vector3(0, 1.9f, -0.1f), 0.62f, SlotArt.Gold, SlotScene.DialogOrder + 1, panel.GameObject);
        Label(name + " Text", body, new Vector3(0, 0.55f, -0.1f), 0.36f, SlotArt.Caption, SlotScene.DialogOrder + 1, panel.GameObject, bold: false);
        for (var i = 0; i < buttons.Length; i++)
        {
            // Spreads the buttons evenly about the centre, 4.2 units apart: two land at -2.1 and
            // 2.1, three would land at -4.2, 0 and 4.2.
            var x = buttons.Length == 1 ? 0 : (i - (buttons.Length - 1) / 2f) * 4.2f;
            // The z of -0.2 puts the button nearer the camera than the panel's collider, whose
            // front face is at -0.1, so the tap ray meets the button first.
            var sr = Picture(name + " " + buttons[i].Text, art.PanelButton.Up, new Vector3(x, -1.6f, -0.2f), SlotScene.DialogOrder + 2, panel.GameObject);
            Collider(sr.GameObject, art.PanelButton.Up);
            Label(buttons[i].Text + " Caption", buttons[i].Text, new Vector3(0, 0, -0.1f), 0.42f, Color.White, SlotScene.DialogOrder + 3, sr.GameObject);
            sr.GameObject.Add(new PanelControl { Receiver = camera, Method = buttons[i].Method, Up = art.PanelButton.Up, Down = art.PanelButton.Down });
        }
        // Hidden only once complete; the caller keeps the returned object, through which the
        // dialog is shown later.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    private void BuildPanels()
    {
        // The handlers are called by name at run time; nameof makes a renamed SlotMachine method
        // fail the build instead of leaving a dead button.
        slots.BonusSpinPanel = MakeDialog("BonusSpinPanel", "BONUS TIME!", "Luck has been shy lately.\nTake a bonus game on the house.", ("PLAY BONUS", nameof(SlotMachine.BonusSpinWin)));
        slots.QuitPanel = MakeDialog("QuitPanel", "LEAVE THE GAME?", "Your coins are kept for next time.", ("YES", nameof(SlotMachine.Yes)), ("NO", nameof(SlotMachine.No)));
        slots.RateUsPanel = MakeDialog("RateUsPanel", "ENJOYING TAMBER SLOTS?", "A rating helps us a lot.", ("RATE NOW", nameof(SlotMachine.RateUsOn)), ("LATER", nameof(SlotMachine.RateUsOff)));
        slots.NoInternetPanel = MakeDialog("NoInternetPanel", "NO CONNECTION", "Videos need the internet.\nPlease try again later.", ("OK", nameof(SlotMachine.CloseInternetPanel)));
        slots.DoubleWinImage = art.DoubleWinOffer;
        slots.BoostImage = art.BoostOffer;
        slots.Skin = art.Skin;
        slots.OutOfMoneyImage = art.OutOfMoneyOffer;
        var privacy = Label("Privacy Link", "Privacy", new Vector3(-9.3f, -5.55f, -1), 0.26f, SlotArt.Caption.WithAlpha(0.7f), SlotScene.ControlTextOrder);
        // A text has no picture to take a size from, so the tap area is given by hand. Its
        // PanelControl gets no Up or Down picture and therefore only sends the message.
        privacy.GameObject.Add(new BoxCollider { Size = new Vector3(1.2f, 0.4f, 0.2f) });
        privacy.GameObject.Add(new PanelControl { Receiver = camera, Method = nameof(SlotMachine.PrivacyPolicy) });
    }

    private void BuildChestPick()
    {
        var root = Obj("Chest Pick", Vector3.Zero, layer: SlotScene.BonusLayer);
        var cameraObject = Obj("BonusCamera", new Vector3(0, 0, SlotScene.CameraZ), layer: SlotScene.BonusLayer);
        // The mask has only bit 8 set, so this camera draws the bonus layer alone; a piece of the
        // chest pick put on another layer would not appear in it.
        var bonusCamera = cameraObject.Add(new Camera
        {
            Orthographic = true, OrthographicSize = 6, Depth = 0, ClearFlags = CameraClearFlags.SolidColor,
            BackgroundColor = Color.Black, CullingMask = 1 << SlotScene.BonusLayer, Near = 0.1f, Far = 100,
        });
        cameraObject.AddComponent<AudioSource>();
        // Must sit on the same object as the camera, which it finds with GetComponent.
        cameraObject.Add(new BonusCameraSwitch { Slots = slots });

        var backdrop = Picture("Bonus Background", art.ChestBackdrop, new Vector3(0, 0, 5), SlotScene.BackgroundOrder, root, SlotScene.BonusLayer);
        backdrop.GameObject.AddComponent<AudioSource>();
        var anim = backdrop.GameObject.Add(new ClipAnimation());
        anim.AddClip(new AnimationClipData("BonusStart",
            new AnimationTrack(AnimationTrack.Property.LocalScale, (0f, new Vector3(1.25f, 1.25f, 1)), (0.8f, Vector3.One))));
        anim.AddClip(new AnimationClipData("BonusEnd",
            new AnimationTrack(AnimationTrack.Property.LocalScale, (0f, Vector3.One), (0.3f, new Vector3(1.1f, 1.1f, 1)))));

        var title = Picture("Bonus Title", art.BonusTitle, new Vector3(0, 0.8f, -5), SlotScene.BannerOrder + 5);
        var titleAnim = title.GameObject.Add(new ClipAnimation());
        // The title pops to 1.2 at 0.3 s, settles at 1 by 0.45 s, holds until 2.8 s and is gone at
        // 3.1 s. It ends at scale zero, so it is out of sight although the object stays active.
        titleAnim.AddClip(new AnimationClipData("ShowBonusWord",
            new AnimationTrack(AnimationTrack.Property.LocalScale,
                (0f, Vector3.Zero), (0.3f, new Vector3(1.2f, 1.2f, 1)), (0.45f, Vector3.One), (2.8f, Vector3.One), (3.1f, Vector3.Zero)))
        { DeactivateAtEnd = false });
        // Keeps the title invisible until its clip first plays.
        title.Transform.LocalScale = Vector3.Zero;

        var picks = Picture("Picks Panel", art.PicksPanel, new Vector3(0, -4.1f, -1), SlotScene.PanelOrder, root, SlotScene.BonusLayer);
        Label("Picks Caption", "PICKS LEFT", new Vector3(-0.6f, 0, -0.1f), 0.36f, Color.White, SlotScene.ControlTextOrder, picks.GameObject, layer: SlotScene.BonusLayer);
        var picksText = Label("Picks Count", "0", new Vector3(1.45f, 0, -0.1f), 0.5f, SlotArt.Gold, SlotScene.ControlTextOrder, picks.GameObject, layer: SlotScene.BonusLayer);

        var items = new BonusItemInfo[6];
        for (var i = 0; i < items.Length; i++)
        {
            // Three columns and two rows: chest 4 has 4 % 3 - 1 = 0, so x is 0, and it falls in
            // the lower row at -1.3.
            var x = (i % 3 - 1) * 5.2f;
            var y = i < 3 ? 2.1f : -1.3f;
            var chest = Picture("Chest " + i, art.ChestClosed, new Vector3(x, y, 0), SlotScene.PanelOrder, root, SlotScene.BonusLayer);
            chest.GameObject.Tag = "Item";
            // Chests start undrawn and, with the collider off below, untappable; both have to be
            // switched on before a pick can begin.
            chest.Enabled = false;
            var col = Collider(chest.GameObject, art.ChestClosed);
            col.Enabled = false;
            chest.GameObject.Add(new BonusObjectValue());
            items[i] = new BonusItemInfo { Object = chest.GameObject };
        }

        // The winning amounts are a copy, so reordering or changing them during play leaves the
        // shared ChestValues table as it was.
        slots.BonusPick = new BonusInfo
        {
            BonusText = title.GameObject,
            BonusBackground = backdrop.GameObject,
            BonusInfoParent = picks.GameObject,
            BonusAmountText = picksText,
            BonusCamera = bonusCamera,
            Items = items,
            WinningAmounts = (float[])SlotScene.ChestValues.Clone(),
        };
        slots.OpenChest = art.ChestOpen;
        slots.ClosedChest = art.ChestClosed;
    }
}

/// <summary>A tappable control of a retained panel: calls its receiver's method by name.</summary>
public sealed class PanelControl : Script
{
    public GameObject? Receiver;
    public string Method = "";
    public Sprite? Up;
    public Sprite? Down;

    protected override void OnFrame()
    {
        var sr = GetComponent<SpriteRenderer>();
        // Runs before the early returns and without a hit test, so the button springs back even
        // when the pointer is released somewhere else.
        if (Input.PointerUp && sr is not null && Up is not null) sr.Sprite = Up;
        if (!Input.PointerDown || Receiver is null) return;
        // The ray has to come from the camera that shows the control: the receiver's own, or
        // failing that one found in the world. While that camera is disabled, presses are ignored.
        var cam = Receiver.GetComponent<Camera>() ?? World.FindObjectOfType<Camera>();
        if (cam is null || !cam.Enabled) return;
        // The collider hit must belong to this very object, so a press that lands on something in
        // front of it does nothing here.
        if (!Physics.Raycast(World, cam.ScreenPointToRay(Input.PointerScreen), out var hit, 100f) || hit.Collider.GameObject != GameObject) return;
        if (sr is not null && Down is not null) sr.Sprite = Down;
        // Sent on the press, not the release, and after the picture has changed.
        Receiver.SendMessage(Method);
    }
}

/// <summary>
/// The chest scene is only seen while the machine's pictures fade out; the rest of the time the
/// bonus camera would paint a full screen that the machine covers, so it stays off.
/// </summary>
public sealed class BonusCameraSwitch : Script
{
    public SlotMachine? Slots;

    protected override void OnAfterFrame()
    {
        if (Slots is null || GetComponent<Camera>() is not { } cam) return;
        // A missing User counts as no bonus game. With FadeValue at 1 and no bonus running, a
        // single fade object at alpha 0.4 is still enough to keep the camera on.
        var seen = Slots.FadeValue < 1 || Slots.User is { InBonusGame: true, InExternalBonusGame: false };
        // A plain loop: this runs every frame and should make no garbage.
        foreach (var f in Slots.BonusPick.FadeObjects)
            seen |= f.Color.A < 1;
        // Written only on a change, so a steady state costs no assignment.
        if (cam.Enabled != seen) cam.Enabled = seen;
    }
}
