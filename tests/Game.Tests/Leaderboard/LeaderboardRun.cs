/*
 * Drives the leaderboard scene without a window, so tests can act as a player and look at the
 * result. LeaderboardRun builds a World over in-memory settings and a canned HTTP client, moves it
 * frame by frame, and turns taps and typing into input frames. Results are read back from the
 * recorded requests, the settings and the GUI draw list. FakeBoard answers from its own entry
 * list, so a score posted by the scene changes what later requests return. HeldHttpClient takes
 * the canned client's place when a reply has to stay out over several frames.
 */
using System.Numerics;
using Tamber.Game.Leaderboard;
using Tamber.Game.Tests.Player;
using Tamber.Platform;
using Sizes = Tamber.Game.Leaderboard.LeaderboardScreen.Sizes;

namespace Tamber.Game.Tests.Leaderboard;

/// <summary>
/// A stand-in for the leaderboard service behind a canned client: it keeps a board and answers the
/// delete, add, list and single-entry paths as the real one would, from the escaped path.
/// </summary>
internal sealed class FakeBoard
{
    public const string Base = "https://lb.test/lb/";

    public List<(string Name, int Score)> Entries { get; } = new();
    public bool Offline { get; set; }

    /// <summary>Index field written for an entry at this rank (0-based); the service's own numbering.</summary>
    public Func<int, int> Index { get; set; } = i => i;

    /// <summary>
    /// Returns null when offline or when the URL lies outside Base. The path is split before it is
    /// unescaped, so an escaped slash stays inside its name: "pub/pipe-get/Jo%20Jo" gives "pub",
    /// "pipe-get" and "Jo Jo". The first part, the code, is not checked.
    /// </summary>
    public HttpResult? Answer(string url)
    {
        if (Offline || !url.StartsWith(Base, StringComparison.Ordinal)) return null;
        var parts = url[Base.Length..].Split('/').Select(Uri.UnescapeDataString).ToArray();
        var ordered = Entries.OrderByDescending(e => e.Score).ToList();
        string List() => string.Join("\n", ordered.Select((e, i) => $"{e.Name}|{e.Score}|0||27/12/2026|{Index(i)}"));
        switch (parts.Length > 1 ? parts[1] : "")
        {
            case "delete":
                Entries.RemoveAll(e => e.Name == parts[2]);
                return HttpResult.Success("OK");
            case "add-pipe":
                Entries.RemoveAll(e => e.Name == parts[2]);
                Entries.Add((parts[2], int.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture)));
                // List captures the variable, not the list it first held, so sorting again here
                // puts the entry just added into the reply.
                ordered = Entries.OrderByDescending(e => e.Score).ToList();
                return HttpResult.Success(List());
            case "pipe":
                return HttpResult.Success(List());
            case "pipe-get":
                // An unknown name is a successful but empty reply, which is how the screen learns
                // that a name is free.
                var at = ordered.FindIndex(e => e.Name == parts[2]);
                return HttpResult.Success(at < 0 ? "" : $"{ordered[at].Name}|{ordered[at].Score}|0||27/12/2026|{Index(at)}");
            default:
                return HttpResult.Success("");
        }
    }
}

/// <summary>The leaderboard scene headless at 1/64 s a frame, with a stand-in slot scene that counts its loads.</summary>
internal sealed class LeaderboardRun
{
    public const float Dt = 1f / 64f;

    public LeaderboardRun(float coins = 0, string? storedName = null, IHttpClient? http = null, bool withCodes = true, bool load = true)
    {
        // Score.Coins and Notification.Scheduler are class-wide, so building a run overwrites them
        // for the whole process. Test classes that use it therefore belong to the ClassWideState
        // collection.
        Score.Coins = coins;
        Settings = new MemorySettingsStore();
        Settings.SetString(LeaderboardScene.HostKey, "lb.test");
        if (withCodes)
        {
            Settings.SetString(LeaderboardScene.PrivateCodeKey, "priv");
            Settings.SetString(LeaderboardScene.PublicCodeKey, "pub");
        }
        if (storedName is not null) Settings.SetString(LeaderboardScreen.PlayerNameKey, storedName);
        World = new World(new WorldOptions { Settings = Settings, RethrowScriptErrors = true });
        Notification.Scheduler = new RecordingNotificationScheduler();
        // Paths reads this client even when the caller passes another one, so with a different
        // client the requests must be read from that client instead.
        Http = new CannedHttpClient { Answer = Board.Answer };
        World.UseHttp(http ?? Http);
        LeaderboardScene.Register(World);
        World.Scenes.Register(SlotScene.Name, _ => SlotLoads++);
        if (load) Load();
    }

    public World World { get; }
    public MemorySettingsStore Settings { get; }
    public FakeBoard Board { get; } = new();
    public CannedHttpClient Http { get; }
    public int SlotLoads { get; private set; }
    public LeaderboardScreen Screen => World.FindObjectOfType<LeaderboardScreen>()!;
    public LeaderboardClient Client => World.FindObjectOfType<LeaderboardClient>()!;

    /// <summary>Requests as paths after the service's base.</summary>
    public List<string> Paths => Http.Requested.Select(u => u.StartsWith(FakeBoard.Base, StringComparison.Ordinal) ? u[FakeBoard.Base.Length..] : u).ToList();

    /// <summary>
    /// May be called again for a second visit: the world, settings, board entries and recorded
    /// requests carry over.
    /// </summary>
    public void Load()
    {
        World.LoadScene(LeaderboardScene.Name);
        Step(2);
    }

    public void Step(int frames = 1, InputFrame input = default)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt, input);
    }

    /// <summary>A canvas point (350 x 584 units) on the 800 x 480 design.</summary>
    public static Vector2 Design(float x, float y) => new(x * Tamber.Platform.Screen.Width / LeaderboardScreen.CanvasWidth,
        y * Tamber.Platform.Screen.Height / LeaderboardScreen.CanvasHeight);

    /// <summary>
    /// A click takes two frames, press then release at the same point, so the world has moved on by
    /// two steps when this returns.
    /// </summary>
    public void Tap(Rect canvasRect)
    {
        var p = Design(canvasRect.X + canvasRect.Width / 2, canvasRect.Y + canvasRect.Height / 2);
        Step(1, new InputFrame { Pointer = p, PointerPressed = true, PointerHeld = true });
        Step(1, new InputFrame { Pointer = p, PointerReleased = true });
    }

    /// <summary>Focuses the name field and types into it (after removing what is there).</summary>
    public void Type(string text, int erase = 0)
    {
        // Only the given number of characters is erased, in the same frame as the typing: with
        // "Mia" in the field, erase: 3 and "Zoe" leave "Zoe".
        Tap(Sizes.NameField);
        Step(1, new InputFrame { KeysPressed = Enumerable.Repeat(KeyCode.Backspace, erase).ToList(), TypedText = text });
    }

    public void Save() => Tap(Sizes.SaveButton);

    /// <summary>Every text the last GUI pass drew, with its colour.</summary>
    public List<(string Text, Color Color)> Texts()
    {
        var list = new List<(string, Color)>();
        // A command refers to a slice of a string, so the drawn part has to be cut out by start
        // and length.
        foreach (ref readonly var c in World.Gui.DrawList.Commands)
            if (c.Kind == DrawCommandKind.Text && c.Text is not null) list.Add((c.Text.Substring(c.TextStart, c.TextLength), c.Color));
        return list;
    }

    public bool Shows(string text) => Texts().Any(t => t.Text == text);
}

/// <summary>A client whose answers wait until the test releases them.</summary>
internal sealed class HeldHttpClient : IHttpClient
{
    private readonly List<(string Url, TaskCompletionSource<HttpResult> Answer)> pending = new();

    public List<string> Requested { get; } = new();

    public HttpRequest Get(string url)
    {
        Requested.Add(url);
        // Keeps continuations out of TrySetResult; a follow-up Get run inline would add to pending
        // while ReleaseAll is looping over it.
        var tcs = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending.Add((url, tcs));
        return new HttpRequest(tcs.Task);
    }

    /// <summary>
    /// Answers only what is waiting now. A request sent in reaction to these answers needs a step
    /// and then another release.
    /// </summary>
    public void ReleaseAll(Func<string, HttpResult> answer)
    {
        foreach (var (url, tcs) in pending) tcs.TrySetResult(answer(url));
        pending.Clear();
    }
}
