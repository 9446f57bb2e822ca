/*
 * Paints whatever AdOverlay currently holds, a banner or a full-window card, and turns a press on
 * the close control into AdOverlay.Close. Every GUI pass enters through OnGui, which lets the
 * overlay advance the open card, swaps in neutral GUI state, draws the card or else the banner,
 * and puts the state back. The view holds no advert state of its own, only styles built on the
 * first pass that has something to draw. The textures are painted pixel by pixel and shared by all
 * views.
 */
using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// Draws the desktop adverts through the GUI, first in every GUI pass (so its controls take the
/// pointer before the game's) and at the lowest depth (so it covers everything). A banner is a strip
/// along the bottom marked as an advert; a card fills the window and swallows every press but its close control.
/// </summary>
internal sealed class AdOverlayView
{
    /// <summary>
    /// Sixteen values stay free below this one for anything that must cover even an advert.
    /// </summary>
    public const int Depth = int.MinValue + 16;

    /// <summary>
    /// Painted on first use and kept for the process. Lazy also remembers a failure: if painting
    /// throws once, each later use throws the same exception again.
    /// </summary>
    private static readonly Lazy<AdArt> sharedArt = new(() => new AdArt());

    private readonly AdOverlay overlay;
    /// <summary>
    /// Doubles as the mark that the styles exist: MakeStyles returns early once it is set. The draw
    /// methods rely on that call having run, hence their null-forgiving marks.
    /// </summary>
    private GuiStyle? invisible;
    private GuiStyle? badge;
    private GuiStyle? bannerText;
    private GuiStyle? small;
    private GuiStyle? closeIn;
    private GuiStyle? title;
    private GuiStyle? body;
    private GuiStyle? close;

    public AdOverlayView(AdOverlay overlay) => this.overlay = overlay;

    /// <summary>
    /// A smart banner takes the full width, others are cut to it and centred. On an 800x480 screen
    /// a 320x50 banner at the bottom gives x 240, y 430; any position other than Bottom goes to the
    /// top edge. The height is at least 1, so a size of zero still gives a usable strip.
    /// </summary>
    public static Rect BannerRect(AdBanner banner)
    {
        var w = banner.Size.Smart ? Screen.Width : Math.Min(banner.Size.Width, Screen.Width);
        var h = Math.Max(1, banner.Size.Height);
        var y = banner.Position == AdPosition.Bottom ? Screen.Height - h : 0;
        return new Rect((Screen.Width - w) / 2f, y, w, h);
    }


    public void OnGui(Gui gui)
    {
        // Comes before the null check and before the state is saved, and may run the reward
        // callback. Elapsed time is read from the host clock rather than added up per call, so
        // several passes in one frame don't speed a card up.
        overlay.Update();
        if (overlay.Banner is null && overlay.Card is null) return;
        // The game draws with the same Gui afterwards, so the finally block restores all of this
        // even when drawing throws; AdOverlay catches and logs the exception itself.
        var saved = (gui.Matrix, gui.Depth, gui.Color, gui.BackgroundColor, gui.ContentColor, gui.Enabled);
        gui.Matrix = Matrix3x2.Identity;
        gui.Depth = Depth;
        gui.Color = gui.BackgroundColor = gui.ContentColor = Color.White;
        gui.Enabled = true;
        try
        {
            MakeStyles();
            // The card covers the banner, and its controls come first.
            if (overlay.Card is { } card) DrawCard(gui, card);
            else if (overlay.Banner is { } banner) DrawBanner(gui, banner);
        }
        finally
        {
            (gui.Matrix, gui.Depth, gui.Color, gui.BackgroundColor, gui.ContentColor, gui.Enabled) = saved;
        }
    }

    /// <summary>
    /// The text starts 34 in, clear of the badge that ends at 30, and stops 6 short of the right
    /// edge. The button's result is dropped because its only job is to take the press.
    /// </summary>
    private void DrawBanner(Gui gui, AdBanner banner)
    {
        var art = sharedArt.Value;
        var r = BannerRect(banner);
        gui.DrawTexture(r, art.Banner, ScaleMode.StretchToFill);
        gui.Label(new Rect(r.X + 4, r.Y + 4, 26, 16), "Ad", badge!);
        gui.Label(new Rect(r.X + 34, r.Y, r.Width - 40, r.Height), "Test advert  -  Tamber Slots", bannerText!);
        // A press on the banner is the banner's, as on a phone.
        gui.Button(r, "", invisible!);
    }

    /// <summary>
    /// Pictures go from back to front, but controls go the other way: the close control must come
    /// before the full-window button, which would otherwise take its press.
    /// </summary>
    private void DrawCard(Gui gui, AdCard card)
    {
        var art = sharedArt.Value;
        var full = new Rect(0, 0, Screen.Width, Screen.Height);
        gui.DrawTexture(full, art.Backdrop, ScaleMode.StretchToFill);
        // Leaves 130 on both sides of an 800-wide screen and matches the 540x290 poster, so the
        // picture keeps its proportions.
        var picture = new Rect(130, 70, 540, 290);
        gui.DrawTexture(picture, art.Picture, ScaleMode.StretchToFill);
        gui.Label(new Rect(16, 18, 200, 20), "Advertisement", small!);
        gui.Label(new Rect(picture.X + 8, picture.Y + 8, 26, 16), "Ad", badge!);

        // Earned is set by the Update at the start of this same pass, so the text changes in the
        // pass that earns the reward.
        var (heading, line) = card.Kind switch
        {
            AdCardKind.RewardedVideo => ("Rewarded video",
                card.Earned ? "Reward earned! Close the video to collect it." : "Watch to the end to earn the reward. Closing early pays nothing."),
            AdCardKind.Video => ("Video advert", "Close the video to go back to the game."),
            _ => ("Test advert", "A full-screen advert between games."),
        };
        gui.Label(new Rect(picture.X, picture.Y + 96, picture.Width, 50), heading, title!);
        gui.Label(new Rect(picture.X + 30, picture.Y + 156, picture.Width - 60, 60), line, body!);

        if (card.PaysReward)
        {
            var bar = new Rect(picture.X, picture.YMax + 26, picture.Width, 14);
            gui.DrawTexture(bar, art.Track, ScaleMode.StretchToFill);
            // A length of zero or less counts as full instead of dividing by zero. With 6 of 15
            // seconds gone f is 0.4, a fill 216 wide out of 540.
            var f = card.Length <= 0 ? 1f : (float)Math.Clamp(card.Elapsed / card.Length, 0, 1);
            gui.DrawTexture(new Rect(bar.X, bar.Y, bar.Width * f, bar.Height), art.Fill, ScaleMode.StretchToFill);
            // Rounded up, so 0.3 seconds left still reads 1; by the time it would read 0 the
            // reward is earned and the other text shows.
            var status = card.Earned ? "Reward earned" : "Reward in " + Num.Text((int)Math.Ceiling(card.SecondsLeft)) + " s";
            gui.Label(new Rect(bar.X, bar.YMax + 6, bar.Width, 24), status, body!);
        }

        // Only an interstitial still inside its delay takes the else branch.
        if (card.CanClose)
        {
            // Close runs the closed callback and resumes the world in the middle of this pass. The
            // rest of the method uses its own card reference, so the full-window button below
            // still runs.
            if (gui.Button(AdOverlay.CloseControl, "X", close!)) overlay.Close();
        }
        else
        {
            // The box starts 70 left of the close control and ends 10 inside its right edge, so
            // the countdown stands where the X will appear.
            gui.Label(new Rect(AdOverlay.CloseControl.X - 70, AdOverlay.CloseControl.Y, AdOverlay.CloseControl.Width + 60, AdOverlay.CloseControl.Height),
                "Close in " + Num.Text((int)Math.Ceiling(card.SecondsLeft)), closeIn!);
        }
        // Every other press lands on the card, never on the game beneath it.
        gui.Button(full, "", invisible!);
    }

    private void MakeStyles()
    {
        if (invisible is not null) return;
        var art = sharedArt.Value;
        invisible = new GuiStyle("ad.invisible") { Normal = { TextColor = Color.Clear } };
        badge = new GuiStyle("ad.badge")
        {
            Normal = { Background = art.Badge, TextColor = new Color(0.12f, 0.1f, 0.02f) },
            FontSize = 11, Bold = true, Alignment = TextAnchor.MiddleCenter,
        };
        bannerText = new GuiStyle("ad.banner") { Normal = { TextColor = Color.White }, FontSize = 15, Bold = true, Alignment = TextAnchor.MiddleLeft };
        small = new GuiStyle("ad.small") { Normal = { TextColor = new Color(0.8f, 0.82f, 0.9f) }, FontSize = 13, Alignment = TextAnchor.MiddleLeft };
        // Copies the colour and size of small, which must therefore be made first.
        closeIn = new GuiStyle(small) { Name = "ad.closein", Alignment = TextAnchor.MiddleRight };
        title = new GuiStyle("ad.title") { Normal = { TextColor = Color.White }, FontSize = 34, Bold = true, Alignment = TextAnchor.MiddleCenter };
        body = new GuiStyle("ad.body")
        {
            Normal = { TextColor = new Color(0.95f, 0.95f, 1f) }, FontSize = 16, Alignment = TextAnchor.MiddleCenter, WordWrap = true,
        };
        // The disc is the same in all three states; only the colour of the X shows hover and
        // press.
        close = new GuiStyle("ad.close")
        {
            Normal = { Background = art.Close, TextColor = Color.White },
            Hover = { Background = art.Close, TextColor = new Color(1f, 0.9f, 0.5f) },
            Active = { Background = art.Close, TextColor = new Color(0.8f, 0.8f, 0.8f) },
            FontSize = 22, Bold = true, Alignment = TextAnchor.MiddleCenter,
        };
    }

    /// <summary>The adverts' pictures, painted once by code.</summary>
    private sealed class AdArt
    {
        public readonly Texture2D Banner = Gradient("ad.banner", 320, 50, new Color(0.36f, 0.12f, 0.55f), new Color(0.86f, 0.2f, 0.5f), stripes: true);
        /// <summary>
        /// Not quite opaque, so a trace of the stopped game shows through.
        /// </summary>
        public readonly Texture2D Backdrop = Gradient("ad.backdrop", 8, 64, new Color(0.05f, 0.06f, 0.12f, 0.97f), new Color(0.02f, 0.02f, 0.05f, 0.97f));
        public readonly Texture2D Picture = Poster();
        public readonly Texture2D Track = Gradient("ad.track", 8, 8, new Color(0.2f, 0.2f, 0.26f), new Color(0.16f, 0.16f, 0.2f));
        public readonly Texture2D Fill = Gradient("ad.fill", 8, 8, new Color(1f, 0.85f, 0.25f), new Color(0.95f, 0.55f, 0.1f));
        public readonly Texture2D Badge = Gradient("ad.badge", 8, 8, new Color(1f, 0.86f, 0.2f), new Color(0.95f, 0.7f, 0.1f));
        public readonly Texture2D Close = Disc("ad.close", 48, new Color(0.25f, 0.26f, 0.32f, 0.95f), new Color(0.9f, 0.9f, 0.95f));

        private static Texture2D Gradient(string name, int w, int h, Color top, Color bottom, bool stripes = false)
        {
            var t = new Texture2D(w, h) { Name = name };
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Blends row by row from the first colour to the second; a single row would give 0
                // / 0, so it takes the first colour.
                var c = Color.Lerp(top, bottom, h == 1 ? 0 : y / (float)(h - 1));
                // Integer division cuts the diagonals into bands 6 pixels wide and lightens one in
                // four: x + y from 0 to 5 is lit, 6 to 23 plain, 24 to 29 lit again.
                if (stripes && ((x + y) / 6) % 4 == 0) c = Color.Lerp(c, Color.White, 0.12f);
                t.SetPixel(x, y, c);
            }
            t.Apply();
            return t;
        }

        // A made-up advert: a glowing sky with bright gems around the edges, clear in the middle for the text.
        private static Texture2D Poster()
        {
            const int W = 540, H = 290;
            var t = new Texture2D(W, H) { Name = "ad.poster" };
            var gems = new (Vector2 At, float R, Color C)[]
            {
                (new(70, 230), 34, new Color(0.3f, 0.9f, 0.5f)), (new(470, 226), 38, new Color(1f, 0.35f, 0.45f)),
                (new(58, 62), 22, new Color(1f, 0.85f, 0.3f)), (new(484, 60), 26, new Color(0.35f, 0.65f, 1f)),
                (new(150, 262), 16, new Color(0.85f, 0.5f, 1f)), (new(392, 266), 14, new Color(1f, 0.7f, 0.3f)),
            };
            for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // 1 at the point (270, 121.8), falling to 0 at a distance of 297 pixels. Squaring
                // it in the next step narrows the bright middle: 0.5 becomes 0.25.
                var glow = 1f - Math.Clamp(Vector2.Distance(p, new Vector2(W / 2f, H * 0.42f)) / (W * 0.55f), 0f, 1f);
                var c = Color.Lerp(new Color(0.1f, 0.08f, 0.3f), new Color(0.52f, 0.24f, 0.68f), glow * glow);
                foreach (var (at, r, gc) in gems)
                {
                    var d = Vector2.Distance(p, at);
                    // A lit sphere with a soft rim; the edge is blended over one pixel.
                    var lit = Math.Clamp(1f - Vector2.Distance(p, at - new Vector2(r * 0.35f, r * 0.35f)) / (r * 1.3f), 0f, 1f);
                    // The highlight sits off centre, towards smaller x and y. Alpha is set back to
                    // 1 so the gem stays opaque after the colour arithmetic.
                    var gem = Color.Lerp(gc * 0.7f, Color.White, lit * lit * 0.8f).WithAlpha(1f);
                    // Coverage by depth inside the edge: for a radius of 34, a distance of 33 or
                    // less is all gem, 33.4 gives 0.6, and 34 or more none.
                    c = Color.Lerp(c, gem, Math.Clamp(r - d, 0f, 1f));
                    // Starts at 0.35 just outside the edge and fades to 0 at 1.6 radii; for a
                    // radius of 34, a distance of 44.2 gives 0.175. The d > r test keeps it off
                    // the gem itself, where the clamp would give 1.
                    var halo = Math.Clamp(1f - (d - r) / (r * 0.6f), 0f, 1f) * (d > r ? 0.35f : 0f);
                    c = Color.Lerp(c, gc, halo);
                }
                t.SetPixel(x, y, c);
            }
            t.Apply();
            return t;
        }

        private static Texture2D Disc(string name, int size, Color fill, Color rim)
        {
            var t = new Texture2D(size, size) { Name = name };
            // Pixels are measured by whole coordinates here, so the middle of 48 is 23.5.
            var centre = (size - 1) / 2f;
            for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(centre, centre));
                var outer = size / 2f;
                // Fades the last pixel of the edge: with size 48, a distance of 23.5 gives 0.5,
                // and the corners come out clear. It multiplies the colour's own alpha, so a
                // translucent fill stays translucent. The outer 3 pixels take the rim colour.
                var a = Math.Clamp(outer - d, 0f, 1f);
                var c = d > outer - 3 ? rim : fill;
                t.SetPixel(x, y, c.WithAlpha(c.A * a));
            }
            t.Apply();
            return t;
        }
    }
}
