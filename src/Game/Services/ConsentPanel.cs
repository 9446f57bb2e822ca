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

    public static readonly Rect Frame = new(120, 44, 560, 392);
    public static readonly Rect AgreeRect = new(180, 352, 210, 58);
    public static readonly Rect DisagreeRect = new(410, 352, 210, 58);
    public static readonly Rect CloseRect = new(628, 54, 40, 40);

    /// <summary>Builds the panel in the current scene; the player record must exist before its first frame.</summary>
    public static Dialog.Consent Create(World world, GameObject? parent = null)
    {
        var root = world.CreateObject(ObjectName, parent);
        var panel = world.CreateObject(PanelName, root);
        panel.SetActive(false);
        panel.Add(new CanvasPanel());

        Widget(world, panel, "Backdrop", new CanvasImage { rect = new Rect(0, 0, Screen.Width, Screen.Height), color = new Color(0f, 0f, 0.02f, 0.72f) });
        Widget(world, panel, "Frame", new CanvasImage { rect = Frame, texture = Art.Frame, border = RectOffset.All(24) });
        Widget(world, panel, "Title", new CanvasText
        {
            rect = new Rect(Frame.X, Frame.Y + 18, Frame.Width, 40), text = "YOUR PRIVACY", fontSize = 28, bold = true,
            color = new Color(1f, 0.86f, 0.3f), alignment = TextAnchor.MiddleCenter,
        });
        var text = Widget(world, panel, "ChangeText", new CanvasText
        {
            rect = new Rect(Frame.X + 36, Frame.Y + 76, Frame.Width - 72, 210), text = PolicyText, fontSize = 17,
            color = new Color(0.93f, 0.94f, 1f), alignment = TextAnchor.UpperCenter,
        });
        Widget(world, panel, "AgreeButton", new CanvasButton
        {
            rect = AgreeRect, label = "I AGREE", receiver = root, method = "Agree", color = new Color(0.18f, 0.62f, 0.3f),
        });
        Widget(world, panel, "DisagreeButton", new CanvasButton
        {
            rect = DisagreeRect, label = "I DISAGREE", receiver = root, method = "DisAgree", color = new Color(0.55f, 0.22f, 0.25f),
        });
        Widget(world, panel, "CloseButton", new CanvasButton
        {
            rect = CloseRect, label = "X", receiver = root, method = "PanelClose", color = new Color(0.3f, 0.32f, 0.4f), fontSize = 16,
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
