/*
 * Runs the leaderboard screen in two states held in gs: enterscore asks for a name, leaderboard
 * shows the player's own entry above the list. OnStart picks the state and starts the first
 * request on dl; after that nothing waits for a reply, and OnGui polls dl's flags while it draws.
 * A typed name passes through SaveScore, CheckName and CheckPost, with isButtonSave marking a
 * lookup in progress and posting a post in progress. Layout runs downwards through y, which
 * NameEntry and Warning return moved below what they drew.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Leaderboard;

/// <summary>
/// The leaderboard screen: posts the balance under the player's saved name (or asks for a name
/// first) and shows the board, on a 350 x 584 portrait canvas stretched to the screen.
/// </summary>
public class LeaderBoardSample : Script
{
    public const float CanvasWidth = 350f, CanvasHeight = 584f;
    // At 480 / 584 of its size on an 800 x 480 screen: 12 pixels, as big as the machine's line numbers.
    public const int FontSize = 15;
    public const int MaxRows = 18;
    public const int MaxNameLength = dreamloLeaderBoard.MaxNameLength;
    public const string PlayerNameKey = "playerName";
    public const string CloseStyle = "lbclose", HeaderStyle = "lbheader", RowStyle = "lbrow", MineStyle = "lbmine", NoteStyle = "lbnote";

    public enum gameState { waiting = 0, running = 1, enterscore = 2, leaderboard = 3 }

    public string playerName = "";
    public int totalScore;
    public bool exist;
    /// <summary>
    /// True from SaveScore until CheckName has read the answer. Meanwhile another press starts no
    /// second lookup and leaves checkedName as it was.
    /// </summary>
    public bool isButtonSave;
    public Score score = new();
    public gameState gs;
    public float native_width = CanvasWidth;
    public float native_height = CanvasHeight;
    public Texture2D? backGroundImage;
    public GuiSkin? skin;
    public dreamloLeaderBoard? dl;
    public dreamloLeaderBoard.Score currentScore;
    public List<dreamloLeaderBoard.Score> scoreList = new();

    // The name is refused before it is checked: these cannot be posted.
    private bool badName;

    // The cleaned name that was looked up, so the post goes out under it even if the field is edited meanwhile.
    private string checkedName = "";

    // A free name is being posted; it is stored only once the post has succeeded.
    private bool posting;

    // The board as last drawn; copied once per reply, not on every pass.
    private IReadOnlyList<dreamloLeaderBoard.Score>? shownRanking;

    public const string NotSetUpText = "Leaderboard not set up";
    public const string UnreachableText = "Could not reach the leaderboard";
    public const string EmptyText = "No scores yet";
    public const string LoadingText = "(loading...)";

    /// <summary>Where things sit on the canvas, in canvas units.</summary>
    public static class Sizes
    {
        // The bottom 50 screen pixels (61 units) stay free for the advert banner.
        public const float BoardX = 5, BoardWidth = 340, Top = 60;
        public const float Bottom = CanvasHeight - 50 * CanvasHeight / Screen.Height;
        /// <summary>
        /// 40 + 190 + 110 = 340, which is BoardWidth; change one alone and the columns no longer
        /// match the plates behind them.
        /// </summary>
        public const float RankWidth = 40, NameWidth = 190, ScoreWidth = 110;
        public const float LineHeight = 22, ButtonHeight = 24, RowHeight = 19.5f, HeaderHeight = 22, MineHeight = 24;
        public const float NameLabelWidth = 90, FieldWidth = 100, FieldGap = 40, SaveWidth = 80;
        public static readonly Rect Close = new(320, 2, 28, 20);

        /// <summary>
        /// One LineHeight below Top (60 + 22 = 82), because NameEntry draws the total first. The
        /// rectangle does not follow NameEntry's y, so that method has to be entered with y at Top.
        /// </summary>
        public static Rect NameField => new(BoardX + NameLabelWidth, Top + LineHeight, FieldWidth, ButtonHeight);
        public static Rect SaveButton => new(BoardX + NameLabelWidth + FieldWidth + FieldGap, Top + LineHeight, SaveWidth, ButtonHeight);
    }

    protected override IEnumerator? OnStart()
    {
        dl = dreamloLeaderBoard.GetSceneDreamloLeaderboard(World);
        // Set before the null check, so that the screen has a state to draw even when the scene
        // holds no client.
        gs = gameState.enterscore;
        if (dl is null) return null;
        var stored = Settings.HasKey(PlayerNameKey) ? dreamloLeaderBoard.CleanName(Settings.GetString(PlayerNameKey)) : "";
        if (!dl.IsSetUp)
        {
            // Says once why nothing is sent, and shows the board as not set up.
            dl.StartRoutine(dl.GetScores());
        }
        else if (Usable(stored))
        {
            // A returning player is not looked up: the saved name is taken as theirs and the
            // balance is posted at once. The balance is read here because OnGui, which refreshes
            // it later, may not have run yet.
            playerName = stored;
            gs = gameState.leaderboard;
            totalScore = score.getCoins();
            dl.StartRoutine(dl.AddScoreWithPipe(playerName, totalScore));
        }
        else
        {
            if (Settings.HasKey(PlayerNameKey)) Log.Error("Leaderboard: the saved player name cannot be used; asking for a new one");
            dl.StartRoutine(dl.GetScores());
            dl.GetSingleScore("");
        }
        return null;
    }

    protected override void OnFrame()
    {
        if (Input.KeyPressed(KeyCode.Escape)) Back();
    }

    private void Back()
    {
        if (!World.SceneLoadPending) World.LoadScene(SlotScene.Name);
    }

    /// <summary>A name that survives cleaning and is not only dots or blanks.</summary>
    public static bool Usable(string name)
    {
        // Null counts as an empty name and is refused. A null from Segment refuses a name such as
        // "..", which cannot be sent as one path segment.
        var cleaned = dreamloLeaderBoard.CleanName(name ?? "");
        return cleaned.Length > 0 && dreamloLeaderBoard.Segment(cleaned) is not null;
    }

    protected override void OnGui()
    {
        var g = World.Gui;
        if (skin is not null) g.Skin = skin;
        g.Skin.Button.FontSize = FontSize;
        g.Matrix = System.Numerics.Matrix3x2.CreateScale(Screen.Width / native_width, Screen.Height / native_height);
        g.Skin.Label.FontSize = FontSize;
        // Comes after the label's font size is set, because the styles made here start from the
        // skin's Label.
        MakeStyles(g.Skin);

        g.DrawTexture(new Rect(0, 0, native_width, native_height), backGroundImage);
        g.BeginGroup(new Rect(0, 0, native_width, native_height));
        var y = Sizes.Top;

        totalScore = score.getCoins();
        // A new reply is recognised by dl.Ranked handing out a different list object; the contents
        // are not compared.
        if (dl is not null && !ReferenceEquals(shownRanking, dl.Ranked))
        {
            shownRanking = dl.Ranked;
            scoreList = new List<dreamloLeaderBoard.Score>(shownRanking);
        }

        if (gs == gameState.enterscore) y = NameEntry(g, y);
        // Not an else: CheckPost can switch gs inside NameEntry, and the player's entry is then
        // drawn below the name block in the same pass.
        if (gs == gameState.leaderboard && dl is { singleScoreLoaded: true })
        {
            currentScore = dl.current;
            if (!currentScore.error && playerName.Length > 0)
            {
                g.Label(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.LineHeight - 4), "Your position", note);
                y += Sizes.LineHeight - 4;
                g.Box(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.MineHeight), "", g.Style(MineStyle));
                g.ContentColor = Color.Yellow;
                // A position of 0 or less shows as a dash. The block takes 18 + 24 + 6 units, so
                // from Top the board starts at 60 + 48 = 108.
                Columns(g, y, Sizes.MineHeight, currentScore.position > 0 ? Num.Text(currentScore.position) : "-", currentScore.playerName,
                    Num.Text(currentScore.score));
                g.ContentColor = Color.White;
                y += Sizes.MineHeight + 6;
            }
            else if (currentScore.error)
            {
                y = Warning(g, y + 4, "Please check internet connection") + 6;
            }
        }

        Board(g, y);
        g.EndGroup();

        g.BeginGroup(Sizes.Close);
        if (g.Button(new Rect(0, 0, Sizes.Close.Width, Sizes.Close.Height), "X", g.Style(CloseStyle))) Back();
        g.EndGroup();
    }

    /// <summary>The board in its state: loading, not set up, could not be reached, empty, or its rows.</summary>
    private void Board(Gui g, float y)
    {
        var status = dl?.Status ?? LeaderboardStatus.NotSetUp;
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
        var rows = Math.Min(Math.Min(MaxRows, scoreList.Count), (int)((Sizes.Bottom - y) / Sizes.RowHeight));
        // In the leaderboard state the first row sits at 108 + 24 = 132 and Bottom is 523.2, so
        // (523.2 - 132) / 19.5 = 20.06 leaves room for 20 rows and MaxRows holds them to 18. If y
        // had passed Bottom, the count would be zero or negative and the loop would not run.
        for (var i = 0; i < rows; i++)
        {
            if (i % 2 == 0) g.Box(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.RowHeight), "", g.Style(RowStyle));
            // Medal colours on the first three ranks.
            g.ContentColor = i switch { 0 => LeaderBoardArt.Gold, 1 => LeaderBoardArt.Silver, 2 => LeaderBoardArt.Bronze, _ => Color.White };
            // The rank is the place in scoreList, not the entry's own position, so equal scores
            // still get consecutive ranks.
            g.Label(new Rect(Sizes.BoardX, y, Sizes.RankWidth, Sizes.RowHeight), Num.Text(i + 1));
            g.ContentColor = Color.White;
            g.Label(new Rect(Sizes.BoardX + Sizes.RankWidth, y, Sizes.NameWidth, Sizes.RowHeight), scoreList[i].playerName ?? "");
            g.Label(new Rect(Sizes.BoardX + Sizes.RankWidth + Sizes.NameWidth, y, Sizes.ScoreWidth, Sizes.RowHeight), Num.Text(scoreList[i].score));
            y += Sizes.RowHeight;
        }
    }

    // Text styles made from the skin once, not on every pass.
    private GuiSkin? stylesFor;
    private GuiStyle note = new(), goldText = new(), warnText = new(), field = new(), hint = new();

    private void MakeStyles(GuiSkin s)
    {
        if (ReferenceEquals(stylesFor, s)) return;
        stylesFor = s;
        note = new GuiStyle(s.Label) { Normal = { TextColor = LeaderBoardArt.Caption } };
        goldText = new GuiStyle(s.Label) { Normal = { TextColor = LeaderBoardArt.Gold } };
        warnText = new GuiStyle(s.Label) { Normal = { TextColor = Color.FromHex("#FFB4A8") } };
        field = new GuiStyle(s.TextField) { Alignment = TextAnchor.MiddleLeft };
        hint = new GuiStyle(s.Label) { Normal = { TextColor = Color.White.WithAlpha(0.35f) }, Bold = false, Alignment = TextAnchor.MiddleLeft,
            Padding = new RectOffset(4, 3, 0, 0) };
    }

    private float NameEntry(Gui g, float y)
    {
        g.Label(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.LineHeight), "Total Score: " + Num.Text(totalScore),
            goldText);
        y += Sizes.LineHeight;
        if (dl is { IsSetUp: false }) return y + 6;
        if (!currentScore.error)
        {
            g.Label(new Rect(Sizes.BoardX, y, Sizes.NameLabelWidth, Sizes.ButtonHeight), "Your Name: ");
            var typed = g.TextField(Sizes.NameField, playerName, MaxNameLength, field);
            if (!ReferenceEquals(typed, playerName)) badName = false;
            playerName = typed;
            if (playerName.Length == 0 && g.KeyboardControl == 0) g.Label(Sizes.NameField, "tap to type", hint);
            // Enter counts only while a control has the keyboard, so pressing it with nothing
            // focused saves nothing.
            var enter = Input.KeyPressed(KeyCode.Enter) && g.KeyboardControl != 0;
            if (g.Button(Sizes.SaveButton, "Save Score") || enter) SaveScore();
            // Can run in the same pass as SaveScore, so it needs GetSingleScore to have cleared
            // the previous answer before returning; otherwise an old reply would be read as the
            // answer for the new name.
            if (isButtonSave) CheckName();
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

    /// <summary>
    /// Without a colour the text uses warnText, which carries its own. With one, the skin's label
    /// is tinted through ContentColor, which goes back to white so that later text is not tinted.
    /// </summary>
    private float Warning(Gui g, float y, string text, GuiStyle plate, Color? colour)
    {
        g.Box(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.RowHeight), "", plate);
        if (colour is { } c) g.ContentColor = c;
        g.Label(new Rect(Sizes.BoardX, y, Sizes.BoardWidth, Sizes.RowHeight), text, colour is null ? warnText : g.Skin.Label);
        g.ContentColor = Color.White;
        return y + Sizes.RowHeight;
    }

    private static void Columns(Gui g, float y, float h, string rank, string name, string value)
    {
        g.Label(new Rect(Sizes.BoardX, y, Sizes.RankWidth, h), rank);
        g.Label(new Rect(Sizes.BoardX + Sizes.RankWidth, y, Sizes.NameWidth, h), name);
        g.Label(new Rect(Sizes.BoardX + Sizes.RankWidth + Sizes.NameWidth, y, Sizes.ScoreWidth, h), value);
    }

    /// <summary>"Save Score": clean the typed name, show it, and look it up once; the answer is read on later passes.</summary>
    public void SaveScore()
    {
        // Ignored while a post is running, because CheckPost stores checkedName and a new lookup
        // would change it under the post.
        if (dl is null || !dl.IsSetUp || posting || playerName.Length == 0) return;
        if (!isButtonSave)
        {
            playerName = dreamloLeaderBoard.CleanName(playerName);
            if (!Usable(playerName))
            {
                badName = true;
                exist = false;
                return;
            }
            checkedName = playerName;
            dl.GetSingleScore(checkedName);
        }
        isButtonSave = true;
        exist = false;
    }

    private void CheckName()
    {
        // Until the reply is in, isButtonSave stays true and NameEntry asks again on its next
        // pass.
        if (dl is null || !dl.singleScoreLoaded) return;
        currentScore = dl.current;
        if (!currentScore.error)
        {
            // An entry that comes back with a name means the name is taken. An empty one means it
            // is free, and the balance as of this pass is posted.
            if (currentScore.playerName.Length > 0)
            {
                exist = true;
            }
            else
            {
                dl.StartRoutine(dl.AddScoreWithPipe(checkedName, totalScore));
                posting = true;
            }
        }
        isButtonSave = false;
    }

    /// <summary>The name is stored, and the board shown, only after the add has gone through.</summary>
    private void CheckPost()
    {
        if (dl is null) return;
        // Other states change nothing, so posting stays true and the next pass asks again.
        switch (dl.PostState)
        {
            case BoardRequestState.Succeeded:
                posting = false;
                // The field may have been edited while the post ran, so it goes back to the name
                // that was posted.
                playerName = checkedName;
                Settings.SetString(PlayerNameKey, checkedName);
                gs = gameState.leaderboard;
                break;
            case BoardRequestState.Failed:
                posting = false;
                currentScore = dl.current;
                // Set whatever dl.current holds, so that NameEntry shows the connection warning in
                // place of the field. Nothing is stored, so the name is not taken as saved on the
                // next visit.
                currentScore.error = true;
                break;
        }
    }
}
