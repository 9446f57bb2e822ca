/*
 * Draws the board in immediate mode and drives the save-score dialogue by polling the client,
 * since requests run as client routines that outlast a GUI pass. OnStart picks the path: a usable
 * saved name is posted at once, otherwise the player is asked for one. In the asking path
 * SaveScore starts a lookup, CheckName reads its answer and posts a free name, and CheckPost
 * stores the name and switches State to Leaderboard. The flags IsButtonSave and posting carry that
 * sequence from one pass to the next. OnGui passes a running y from block to block, so each block
 * starts where the previous one ended.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Leaderboard;

/// <summary>
/// The leaderboard screen: posts the balance under the player's saved name (or asks for a name
/// first) and shows the board, on a 350 x 584 portrait canvas stretched to the screen.
/// </summary>
public class LeaderboardScreen : Script
{
    public const float CanvasWidth = 350f, CanvasHeight = 584f;
    // At 480 / 584 of its size on an 800 x 480 screen: 12 pixels, as big as the machine's line numbers.
    public const int FontSize = 15;
    /// <summary>
    /// An upper limit only; Board lowers it to the number of entries and to the height left above
    /// Sizes.Bottom.
    /// </summary>
    public const int MaxRows = 18;
    public const int MaxNameLength = LeaderboardClient.MaxNameLength;
    public const string PlayerNameKey = "playerName";
    public const string CloseStyle = "lbclose", HeaderStyle = "lbheader", RowStyle = "lbrow", MineStyle = "lbmine", NoteStyle = "lbnote";

    /// <summary>
    /// This class sets only EnterScore and Leaderboard. Waiting is the value State holds before
    /// OnStart, and in it OnGui draws the board without a form.
    /// </summary>
    public enum GameState { Waiting = 0, Running = 1, EnterScore = 2, Leaderboard = 3 }

    /// <summary>
    /// Holds the text of the name field as it is typed, so during a lookup or a post it can differ
    /// from checkedName.
    /// </summary>
    public string PlayerName = "";
    private int totalScore;
    /// <summary>
    /// The last lookup found an entry under the name, so the "exist" warning is drawn until the
    /// next save attempt clears it.
    /// </summary>
    private bool exist;
    /// <summary>
    /// True from an accepted SaveScore until CheckName has read the lookup's answer; while it is
    /// true no second lookup is started.
    /// </summary>
    public bool IsButtonSave;
    private Score score = new();
    public GameState State;
    private float native_width = CanvasWidth;
    private float native_height = CanvasHeight;
    public Texture2D? BackGroundImage;
    public GuiSkin? Skin;
    private LeaderboardClient? client;
    /// <summary>
    /// A local copy of the client's last answer. Its Error field decides in NameEntry whether the
    /// form or the connection warning is drawn.
    /// </summary>
    private LeaderboardClient.Score currentScore;
    public List<LeaderboardClient.Score> ScoreList = new();

    // The name is refused before it is checked: these cannot be posted.
    private bool badName;

    // The cleaned name that was looked up, so the post goes out under it even if the field is edited meanwhile.
    private string checkedName = "";

    // A free name is being posted; it is stored only once the post has succeeded.
    private bool posting;

    // The board as last drawn; copied once per reply, not on every pass.
    private IReadOnlyList<LeaderboardClient.Score>? shownRanking;

    public const string NotSetUpText = "Leaderboard not set up";
    public const string UnreachableText = "Could not reach the leaderboard";
    public const string EmptyText = "No scores yet";
    public const string LoadingText = "(loading...)";

    /// <summary>Where things sit on the canvas, in canvas units.</summary>
    public static class Sizes
    {
        // The bottom 50 screen pixels (61 units) stay free for the advert banner.
        public const float BoardX = 5, BoardWidth = 340, Top = 60;
        /// <summary>
        /// In canvas units: at a screen height of 480 the strip is 50 * 584 / 480 = 60.8, so rows
        /// must end above 523.2.
        /// </summary>
        public const float Bottom = CanvasHeight - 50 * CanvasHeight / Screen.Height;
        /// <summary>
        /// The three columns fill BoardWidth exactly, 40 + 190 + 110 = 340; widening one means
        /// narrowing another.
        /// </summary>
        public const float RankWidth = 40, NameWidth = 190, ScoreWidth = 110;
        public const float LineHeight = 22, ButtonHeight = 24, RowHeight = 19.5f, HeaderHeight = 22, MineHeight = 24;
        public const float NameLabelWidth = 90, FieldWidth = 100, FieldGap = 40, SaveWidth = 80;
        public static readonly Rect Close = new(320, 2, 28, 20);

        public static Rect NameField => new(BoardX + NameLabelWidth, Top + LineHeight, FieldWidth, ButtonHeight);
        /// <summary>
        /// Starts at 5 + 90 + 100 + 40 = 235 and ends at 315, inside the board's right edge at 345.
        /// </summary>
        public static Rect SaveButton => new(BoardX + NameLabelWidth + FieldWidth + FieldGap, Top + LineHeight, SaveWidth, ButtonHeight);
    }

    protected override IEnumerator? OnStart()
    {
        client = LeaderboardClient.FindInScene(World);
        // Set before the client is checked, so a scene without a client still has a valid state;
        // Board then reports it as not set up.
        State = GameState.EnterScore;
        if (client is null) return null;
        var stored = Settings.HasKey(PlayerNameKey) ? LeaderboardClient.CleanName(Settings.GetString(PlayerNameKey)) : "";
        if (!client.IsSetUp)
        {
            // Says once why nothing is sent, and shows the board as not set up.
            client.StartRoutine(client.GetScores());
        }
        else if (Usable(stored))
        {
            PlayerName = stored;
            State = GameState.Leaderboard;
            // OnGui has not filled totalScore yet at this point, so the balance is read here
            // before it is posted.
            totalScore = score.GetCoins();
            client.StartRoutine(client.AddScoreWithPipe(PlayerName, totalScore));
        }
        else
        {
            if (Settings.HasKey(PlayerNameKey)) Log.Error("Leaderboard: the saved player name cannot be used; asking for a new one");
            client.StartRoutine(client.GetScores());
            client.GetSingleScore("");
        }
        return null;
    }

    protected override void OnFrame()
    {
        if (Input.KeyPressed(KeyCode.Escape)) Back();
    }

    private void Back()
    {
        // Escape and the X button both end here; the guard keeps a second press from asking for
        // the scene again while a load is pending.
        if (!World.SceneLoadPending) World.LoadScene(SlotScene.Name);
    }

    /// <summary>A name that survives cleaning and is not only dots or blanks.</summary>
    public static bool Usable(string name)
    {
        // Null counts as blank. OnStart and SaveScore share this test, so a saved name is held to
        // the same rule as a typed one.
        var cleaned = LeaderboardClient.CleanName(name ?? "");
        return cleaned.Length > 0 && LeaderboardClient.Segment(cleaned) is not null;
    }

    protected override void OnGui()
    {
        var g = World.Gui;
        if (Skin is not null) g.Skin = Skin;
        g.Skin.Button.FontSize = FontSize;
        // The axes scale independently: on 800 x 480 a unit is 800 / 350 = 2.29 pixels wide but
        // 480 / 584 = 0.82 high.
        g.Matrix = System.Numerics.Matrix3x2.CreateScale(Screen.Width / native_width, Screen.Height / native_height);
        g.Skin.Label.FontSize = FontSize;
        // Must follow the font size above: the styles are built from the label style once per
        // skin, so a size set later would not reach them.
        MakeStyles(g.Skin);

        g.DrawTexture(new Rect(0, 0, native_width, native_height), BackGroundImage);
        g.BeginGroup(new Rect(0, 0, native_width, native_height));
        var y = Sizes.Top;

        // Read again on each pass, so the amount CheckName posts is the balance at that moment,
        // not the one at scene start.
        totalScore = score.GetCoins();
        // Compares references, so a new reply is noticed only if Ranked returns a different list
        // object; a list changed in place would be missed.
        if (client is not null && !ReferenceEquals(shownRanking, client.Ranked))
        {
            shownRanking = client.Ranked;
            ScoreList = new List<LeaderboardClient.Score>(shownRanking);
        }

        // CheckPost, called inside NameEntry, can change State to Leaderboard, so the block below
        // may already run in the same pass, placed under the form.
        if (State == GameState.EnterScore) y = NameEntry(g, y);
        if (State == GameState.Leaderboard && client is { SingleScoreLoaded: true })
        {
            currentScore = client.Current;
            if (!currentScore.Error && PlayerName.Length > 0)
            {
                g.Label(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.LineHeight - 4), "Your position", note);
                y += Sizes.LineHeight - 4;
                g.Box(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.MineHeight), "", g.Style(MineStyle));
                g.ContentColor = Color.Yellow;
                // A position of 0 means no rank and is shown as a dash.
                Columns(g, y, Sizes.MineHeight, currentScore.Position > 0 ? Num.Text(currentScore.Position) : "-", currentScore.PlayerName,
                    Num.Text(currentScore.Points), plainName);
                g.ContentColor = Color.White;
                y += Sizes.MineHeight + 6;
            }
            else if (currentScore.Error)
            {
                y = Warning(g, y + 4, "Please check internet connection") + 6;
            }
        }

        Board(g, y);
        g.EndGroup();

        g.BeginGroup(Sizes.Close);
        // Coordinates restart at the group's corner, so 0, 0 here is 320, 2 on the canvas.
        if (g.Button(new Rect(0, 0, Sizes.Close.Width, Sizes.Close.Height), "X", g.Style(CloseStyle))) Back();
        g.EndGroup();
    }

    /// <summary>The board in its state: loading, not set up, could not be reached, empty, or its rows.</summary>
    private void Board(Gui g, float y)
    {
        var status = client?.Status ?? LeaderboardStatus.NotSetUp;
        // Loading and NotSetUp return before the column headings; Unreachable and Empty keep the
        // headings and put one line below them; Ready goes on to the rows.
        switch (status)
        {
            case LeaderboardStatus.Loading:
                g.Label(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.LineHeight), LoadingText, note);
                return;
            case LeaderboardStatus.NotSetUp:
                y = Warning(g, y, NotSetUpText, g.Style(HeaderStyle), Color.Black);
                g.Label(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.LineHeight), "No host or board codes in the settings", note);
                return;
        }
        g.Box(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.HeaderHeight), "", g.Style(HeaderStyle));
        g.ContentColor = Color.Black;
        Columns(g, y, Sizes.HeaderHeight, "RANK", "NAME", "SCORE");
        g.ContentColor = Color.White;
        y += Sizes.HeaderHeight + 2;
        if (status == LeaderboardStatus.Unreachable)
        {
            Warning(g, y, UnreachableText);
            return;
        }
        if (status == LeaderboardStatus.Empty)
        {
            g.Label(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.LineHeight), EmptyText, note);
            return;
        }
        // Only the rows that fit above the advert strip are laid out.
        var rows = Math.Min(Math.Min(MaxRows, ScoreList.Count), (int)((Sizes.Bottom - y) / Sizes.RowHeight));
        // With the player's own entry shown, rows start at y = 60 + 18 + 30 + 24 = 132; (523.2 -
        // 132) / 19.5 gives 20, so MaxRows decides. A zero or negative count draws nothing.
        for (var i = 0; i < rows; i++)
        {
            if (i % 2 == 0) g.Box(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.RowHeight), "", g.Style(RowStyle));
            // Medal colours on the first three ranks.
            g.ContentColor = i switch { 0 => LeaderboardArt.Gold, 1 => LeaderboardArt.Silver, 2 => LeaderboardArt.Bronze, _ => Color.White };
            // The rank comes from the place in the list, not from the entry's Position, so
            // ScoreList has to stay in ranked order.
            g.Label(new Rect(Sizes.BoardX, y, Sizes.RankWidth, Sizes.RowHeight), Num.Text(i + 1));
            g.ContentColor = Color.White;
            g.Label(new Rect(Sizes.BoardX + Sizes.RankWidth, y, Sizes.NameWidth, Sizes.RowHeight), ScoreList[i].PlayerName ?? "", plainName);
            g.Label(new Rect(Sizes.BoardX + Sizes.RankWidth + Sizes.NameWidth, y, Sizes.ScoreWidth, Sizes.RowHeight), Num.Text(ScoreList[i].Points));
            y += Sizes.RowHeight;
        }
    }

    // Text styles made from the skin once, not on every pass.
    private GuiSkin? stylesFor;
    private GuiStyle note = new(), goldText = new(), warnText = new(), field = new(), hint = new(), plainName = new();

    private void MakeStyles(GuiSkin s)
    {
        // Rebuilds only when the skin object changes; later edits to the same skin's label are not
        // picked up.
        if (ReferenceEquals(stylesFor, s)) return;
        stylesFor = s;
        note = new GuiStyle(s.Label) { Normal = { TextColor = LeaderboardArt.Caption } };
        goldText = new GuiStyle(s.Label) { Normal = { TextColor = LeaderboardArt.Gold } };
        warnText = new GuiStyle(s.Label) { Normal = { TextColor = Color.FromHex("#FFB4A8") } };
        field = new GuiStyle(s.TextField) { Alignment = TextAnchor.MiddleLeft };
        // A name is the players' own text: "<b>" in it is spelt out, not read as markup.
        plainName = new GuiStyle(s.Label) { RichText = false };
        hint = new GuiStyle(s.Label) { Normal = { TextColor = Color.White.WithAlpha(0.35f) }, Bold = false, Alignment = TextAnchor.MiddleLeft,
            Padding = new RectOffset(4, 3, 0, 0) };
    }

    private float NameEntry(Gui g, float y)
    {
        g.Label(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.LineHeight), "Total Score: " + Num.Text(totalScore),
            goldText);
        y += Sizes.LineHeight;
        if (client is { IsSetUp: false }) return y + 6;
        // CheckName and CheckPost run only in this branch, so once Error is set the warning
        // replaces the form and the polling stops with it.
        if (!currentScore.Error)
        {
            g.Label(new Rect(Sizes.BoardX, y, Sizes.NameLabelWidth, Sizes.ButtonHeight), "Your Name: ");
            var typed = g.TextField(Sizes.NameField, PlayerName, MaxNameLength, field);
            // A different string object counts as an edit and clears the refusal; the "exist"
            // warning is left for SaveScore to clear.
            if (!ReferenceEquals(typed, PlayerName)) badName = false;
            PlayerName = typed;
            if (PlayerName.Length == 0 && g.KeyboardControl == 0) g.Label(Sizes.NameField, "tap to type", hint);
            var enter = Input.KeyPressed(KeyCode.Enter) && g.KeyboardControl != 0;
            // The button is tested first because that call also draws it; with the operands
            // swapped, Enter would skip drawing it for that pass.
            if (g.Button(Sizes.SaveButton, "Save Score") || enter) SaveScore();
            // These run after the save so that a ready answer can be used in the same pass;
            // otherwise the flags bring them back on the next one.
            if (IsButtonSave) CheckName();
            if (posting) CheckPost();
            y += Sizes.ButtonHeight + 4;
            if (exist) y = Warning(g, y, "Player name alredy exist");
            else if (badName) y = Warning(g, y, "Please choose another name");
        }
        else
        {
            y = Warning(g, y, "Please check internet connection");
        }
        return y + 6;
    }

    private float Warning(Gui g, float y, string text) => Warning(g, y, text, g.Style(NoteStyle), null);

    private float Warning(Gui g, float y, string text, GuiStyle plate, Color? colour)
    {
        g.Box(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.RowHeight), "", plate);
        if (colour is { } c) g.ContentColor = c;
        // Without a colour the text uses warnText's own; with one, the plain label is tinted
        // through ContentColor, which is then reset so that later draws stay white.
        g.Label(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.RowHeight), text, colour is null ? warnText : g.Skin.Label);
        g.ContentColor = Color.White;
        return y + Sizes.RowHeight;
    }

    private static void Columns(Gui g, float y, float h, string rank, string name, string value, GuiStyle? nameStyle = null)
    {
        g.Label(new Rect(Sizes.BoardX, y, Sizes.RankWidth, h), rank);
        g.Label(new Rect(Sizes.BoardX + Sizes.RankWidth, y, Sizes.NameWidth, h), name, nameStyle ?? g.Skin.Label);
        g.Label(new Rect(Sizes.BoardX + Sizes.RankWidth + Sizes.NameWidth, y, Sizes.ScoreWidth, h), value);
    }

    /// <summary>"Save Score": clean the typed name, show it, and look it up once; the answer is read on later passes.</summary>
    private void SaveScore()
    {
        if (client is null || !client.IsSetUp || posting || PlayerName.Length == 0) return;
        // Pressing again during a lookup keeps the first request and checkedName, even if the
        // field has been edited since.
        if (!IsButtonSave)
        {
            PlayerName = LeaderboardClient.CleanName(PlayerName);
            if (!Usable(PlayerName))
            {
                badName = true;
                exist = false;
                return;
            }
            checkedName = PlayerName;
            client.GetSingleScore(checkedName);
        }
        IsButtonSave = true;
        exist = false;
    }

    private void CheckName()
    {
        // Relies on SingleScoreLoaded being false from the start of the lookup; otherwise an
        // earlier answer would be taken for this name.
        if (client is null || !client.SingleScoreLoaded) return;
        currentScore = client.Current;
        if (!currentScore.Error)
        {
            // The service's answer carries a player name only when an entry exists, so a blank one
            // means the name is free to post.
            if (currentScore.PlayerName.Length > 0)
            {
                exist = true;
            }
            else
            {
                client.StartRoutine(client.AddScoreWithPipe(checkedName, totalScore));
                posting = true;
            }
        }
        // Cleared after a failed lookup too, so each answer is handled once.
        IsButtonSave = false;
    }

    /// <summary>The name is stored, and the board shown, only after the add has gone through.</summary>
    private void CheckPost()
    {
        if (client is null) return;
        // Idle and Running match no case: posting stays true and the next pass asks again.
        switch (client.PostState)
        {
            case BoardRequestState.Succeeded:
                posting = false;
                PlayerName = checkedName;
                Settings.SetString(PlayerNameKey, checkedName);
                State = GameState.Leaderboard;
                break;
            case BoardRequestState.Failed:
                posting = false;
                currentScore = client.Current;
                // Marks the local copy as failed whatever Current says, which brings up the
                // connection warning. The settings stay untouched, so the name that failed to post
                // is not saved.
                currentScore.Error = true;
                break;
        }
    }
}
