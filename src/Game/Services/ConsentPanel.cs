/*
 * Builds the consent dialog as a tree of objects: a root that carries the Consent script, and
 * below it a hidden modal panel with one child object per widget. Create makes the widgets in
 * back-to-front order, because CanvasPanel draws them in the order of its subtree. Button presses
 * go by method name to the root, where the Consent script acts on them. That script also receives
 * the text widget and the panel, so that it can swap the text and show or hide the panel.
 */
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// The consent panel's scene objects: the object "Consent" with its script and, hidden until the
/// country reply asks for it, the modal panel "TermsOfServicePanel" of canvas widgets on the 800x480
/// canvas, whose buttons call Agree, DisAgree and PanelClose by name.
/// </summary>
public static class ConsentPanel
{
    public const string ObjectName = "Consent";
    public const string PanelName = "TermsOfServicePanel";

    public const string PolicyText =
        "Tamber Slots is free to play because it shows adverts. Our advertising partners may use your device's " +
        "advertising identifier to choose adverts that suit you and to measure them.\n\n" +
        "Tap <color=#8CF58C>I AGREE</color> to confirm that you have read our <color=#FFD84D>privacy policy</color> " +
        "and consent to this processing of your personal data.";

    private static readonly Rect frame = new(120, 44, 560, 392);
    /// <summary>
    /// The button rectangles are absolute canvas coordinates, not offsets from the frame, so moving
    /// the frame means moving them too. The frame spans x 120 to 680; the two lower buttons span
    /// 180 to 390 and 410 to 620, which leaves 60 on each side.
    /// </summary>
    public static readonly Rect AgreeRect = new(180, 352, 210, 58);
    public static readonly Rect DisagreeRect = new(410, 352, 210, 58);
    public static readonly Rect CloseRect = new(628, 54, 40, 40);

    /// <summary>Builds the panel in the current scene; the player record must exist before its first frame.</summary>
    public static Dialog.Consent Create(World world, GameObject? parent = null)
    {
        var root = world.CreateObject(ObjectName, parent);
        var panel = world.CreateObject(PanelName, root);
        // Hidden before its widgets exist; Consent.ShowPanel activates it later. The root stays
        // active, so the script there can run its country request while the panel is out of sight.
        panel.SetActive(false);
        panel.Add(new CanvasPanel());

        Widget(world, panel, "Backdrop", new CanvasImage { Rect = new Rect(0, 0, Screen.Width, Screen.Height), Color = new Color(0f, 0f, 0.02f, 0.72f) });
        // The border of 24 texture pixels covers the corner radius of 18, so stretching the
        // 64-pixel picture to the frame leaves its rounded corners undistorted.
        Widget(world, panel, "Frame", new CanvasImage { Rect = frame, Texture = Art.Frame, Border = RectOffset.All(24) });
        Widget(world, panel, "Title", new CanvasText
        {
            Rect = new Rect(frame.X, frame.Y + 18, frame.Width, 40), Text = "YOUR PRIVACY", FontSize = 28, Bold = true,
            Color = new Color(1f, 0.86f, 0.3f), Alignment = TextAnchor.MiddleCenter,
        });
        // Kept in a variable because Consent.DisAgree overwrites this widget's text and colour
        // with the warning.
        var text = Widget(world, panel, "ChangeText", new CanvasText
        {
            Rect = new Rect(frame.X + 36, frame.Y + 76, frame.Width - 72, 210), Text = PolicyText, FontSize = 17,
            Color = new Color(0.93f, 0.94f, 1f), Alignment = TextAnchor.UpperCenter,
        });
        Widget(world, panel, "AgreeButton", new CanvasButton
        {
            Rect = AgreeRect, Label = "I AGREE", Receiver = root, Method = nameof(Dialog.Consent.Agree), Color = new Color(0.18f, 0.62f, 0.3f),
        });
        Widget(world, panel, "DisagreeButton", new CanvasButton
        {
            Rect = DisagreeRect, Label = "I DISAGREE", Receiver = root, Method = nameof(Dialog.Consent.DisAgree), Color = new Color(0.55f, 0.22f, 0.25f),
        });
        Widget(world, panel, "CloseButton", new CanvasButton
        {
            Rect = CloseRect, Label = "X", Receiver = root, Method = nameof(Dialog.Consent.PanelClose), Color = new Color(0.3f, 0.32f, 0.4f), FontSize = 16,
        });

        return root.Add(new Dialog.Consent { ChangeText = text, TermsOfServicePanel = panel });
    }

    private static T Widget<T>(World world, GameObject panel, string name, T widget) where T : CanvasWidget =>
        world.CreateObject(name, panel).Add(widget);

    private static class Art
    {
        private static readonly Lazy<Texture2D> frame = new(() => CanvasArt.Rounded(new Color(0.1f, 0.12f, 0.24f, 0.98f), 1f, 64, 18));

        public static Texture2D Frame => frame.Value;
    }
}
