using System.Collections;
using System.Globalization;
using Tamber.Platform;

namespace Tamber.Game.Leaderboard;

/// <summary>
/// Client of the outside leaderboard service. Every command is a GET whose path carries it; the raw
/// replies are kept and parsed into score records on demand. Lives on the scene object "dreamloPrefab".
/// </summary>
public class LeaderboardClient : Script
{
    public const string ObjectName = "dreamloPrefab";

    public string ServiceUrl = LeaderboardScene.DefaultHost + "/lb/";
    public string PrivateCode = "";
    public string PublicCode = "";
    public string HighScores = "";
    private string singleScore = "";
    public bool SingleScoreLoaded;
    public bool HighScoresLoaded;
    public Score Current;

    /// <summary>One board entry as the service returns it.</summary>
    public struct Score
    {
        public string PlayerName;
        public int Points;
        public int Seconds;
        public string ShortText;
        public string DateString;
        public int Position;
        public bool Error;
    }

    /// <summary>Where the last two-argument post stands; the screen stores a name only once it has succeeded.</summary>
    public BoardRequestState PostState { get; private set; }

    /// <summary>Where the board's list stands, whether it came from a list request or an add.</summary>
    private BoardRequestState ListState { get; set; }

    /// <summary>Replies longer than this are parsed and sorted on a worker thread, so a big board costs no frame.</summary>
    public const int InlineParseChars = 16 * 1024;

    // Only the newest single-entry lookup may report; an older one finishing late would answer for another name.
    private Routine? singleRoutine;

    // A reply is parsed and sorted once, when it arrives; the drawing passes only read the result.
    private string? parsedText;
    private Score[]? parsed;
    private string? rankedText;
    private IReadOnlyList<Score> ranked = Array.Empty<Score>();

    private bool toldNotSetUp;

    /// <summary>A host and both codes are set; without them no request is ever sent.</summary>
    public bool IsSetUp =>
        PrivateCode.Length > 0 && PublicCode.Length > 0 && !ServiceUrl.StartsWith(LeaderboardScene.DefaultHost, StringComparison.Ordinal);

    public LeaderboardStatus Status
    {
        get
        {
            if (!IsSetUp) return LeaderboardStatus.NotSetUp;
            if (ListState == BoardRequestState.Failed || (SingleScoreLoaded && Current.Error)) return LeaderboardStatus.Unreachable;
            if (ListState != BoardRequestState.Succeeded || !SingleScoreLoaded) return LeaderboardStatus.Loading;
            return Ranked.Count == 0 ? LeaderboardStatus.Empty : LeaderboardStatus.Ready;
        }
    }

    /// <summary>The board high to low, sorted once per reply.</summary>
    public IReadOnlyList<Score> Ranked
    {
        get
        {
            if (!ReferenceEquals(rankedText, HighScores)) Apply(HighScores, Rank(HighScores));
            return ranked;
        }
    }

    public static LeaderboardClient? FindInScene(World world)
    {
        var client = world.Find(ObjectName)?.GetComponent<LeaderboardClient>();
        if (client is null) world.Log.Error("Could not find dreamloPrefab in the scene.");
        return client;
    }

    public void AddScore(string playerName, int totalScore) => StartRoutine(AddScoreWithPipe(playerName, totalScore));

    public void AddScore(string playerName, int totalScore, int totalSeconds) =>
        StartRoutine(AddScoreWithPipe(playerName, totalScore, totalSeconds));

    public void AddScore(string playerName, int totalScore, int totalSeconds, string shortText) =>
        StartRoutine(AddScoreWithPipe(playerName, totalScore, totalSeconds, shortText));

    /// <summary>
    /// Replaces the player's entry: delete, add, then fetch the entry back. A failed delete sends no
    /// add; a failure anywhere ends the post as failed with the lookup reporting an error.
    /// </summary>
    public IEnumerator AddScoreWithPipe(string playerName, int totalScore)
    {
        HighScoresLoaded = false;
        SingleScoreLoaded = false;
        PostState = BoardRequestState.Running;
        ListState = BoardRequestState.Running;
        playerName = CleanName(playerName);
        var name = Postable(playerName);
        if (name is null || !CanSend())
        {
            if (name is null) Log.Error("Leaderboard: a name that cannot be sent was not posted");
            FailPost();
            yield break;
        }
        var delete = Send(PrivateCode, "/delete/" + name);
        yield return delete.WaitDone();
        if (!Answered(delete, "delete"))
        {
            FailPost();
            yield break;
        }
        var add = Send(PrivateCode, "/add-pipe/" + name + "/" + Num.Text(totalScore));
        yield return add.WaitDone();
        if (!Answered(add, "add"))
        {
            FailPost();
            yield break;
        }
        yield return TakeList(add.Text);
        if (ListState == BoardRequestState.Failed)
        {
            FailPost();
            yield break;
        }
        HighScoresLoaded = true;
        PostState = BoardRequestState.Succeeded;
        StartSingle(playerName);
    }

    public IEnumerator AddScoreWithPipe(string playerName, int totalScore, int totalSeconds)
    {
        var name = Postable(CleanName(playerName));
        if (name is null || !CanSend()) yield break;
        var add = Send(PrivateCode, "/add-pipe/" + name + "/" + Num.Text(totalScore) + "/" + Num.Text(totalSeconds));
        yield return add.WaitDone();
        if (Answered(add, "add")) yield return TakeList(add.Text);
    }

    public IEnumerator AddScoreWithPipe(string playerName, int totalScore, int totalSeconds, string shortText)
    {
        var name = Postable(CleanName(playerName));
        // The text is escaped as well, so that it stays one path segment.
        var text = Segment(Clean(shortText ?? ""));
        if (name is null || text is null || !CanSend()) yield break;
        var add = Send(PrivateCode, "/add-pipe/" + name + "/" + Num.Text(totalScore) + "/" + Num.Text(totalSeconds) + "/" + text);
        yield return add.WaitDone();
        if (Answered(add, "add")) yield return TakeList(add.Text);
    }

    public void LoadScores() => StartRoutine(GetScores());

    public IEnumerator GetScores()
    {
        HighScores = "";
        ListState = BoardRequestState.Running;
        if (!CanSend())
        {
            ListState = BoardRequestState.Failed;
            yield break;
        }
        var list = Send(PublicCode, "/pipe");
        yield return list.WaitDone();
        if (Answered(list, "list")) yield return TakeList(list.Text);
        else ListState = BoardRequestState.Failed;
    }

    public void GetSingleScore(string playerName)
    {
        SingleScoreLoaded = false;
        singleScore = "";
        StartSingle(playerName);
    }

    private void StartSingle(string playerName)
    {
        StopRoutine(singleRoutine);
        singleRoutine = StartRoutine(IGetSingleScore(playerName));
    }

    /// <summary>Looks the cleaned name up; a failed or malformed reply marks <see cref="Current"/> as an error.</summary>
    private IEnumerator IGetSingleScore(string playerName)
    {
        singleScore = "";
        SingleScoreLoaded = false;
        Current = Empty();
        var name = Segment(CleanName(playerName));
        if (name is null || !CanSend())
        {
            Current.Error = true;
            SingleScoreLoaded = true;
            yield break;
        }
        var request = Send(PublicCode, "/pipe-get/" + name);
        yield return request.WaitDone();
        if (!Answered(request, "lookup"))
        {
            Current.Error = true;
            SingleScoreLoaded = true;
            yield break;
        }
        var text = request.Text ?? "";
        Score? entry = null;
        // The whole reply is one entry, line feeds and all.
        yield return OffFrame(text, t => IsBoardText(t) ? Parse(t) : (Score?)null, r => entry = r);
        if (entry is null)
        {
            Log.Warning("Leaderboard: the lookup reply is not a board entry");
            Current.Error = true;
        }
        else
        {
            singleScore = text;
            if (text.Length > 0) Current = entry.Value;
        }
        SingleScoreLoaded = true;
    }

    public string[]? ToStringArray()
    {
        if (string.IsNullOrEmpty(HighScores)) return null;
        var lines = Lines(HighScores);
        return lines.Length == 0 ? null : lines;
    }

    public Score[]? ToScoreArray()
    {
        if (ReferenceEquals(parsedText, HighScores)) return parsed;
        var lines = ToStringArray();
        parsed = lines?.Select(Parse).ToArray();
        parsedText = HighScores;
        return parsed;
    }

    public List<Score> ToListHighToLow() => new(Ranked);

    public List<Score> ToListLowToHigh()
    {
        var list = new List<Score>(ToScoreArray() ?? Array.Empty<Score>());
        list.Sort((a, b) => a.Points.CompareTo(b.Points));
        return list;
    }

    private static string Clean(string s) => (s ?? "").Replace("/", "", StringComparison.Ordinal).Replace("|", "", StringComparison.Ordinal);

    public const int MaxNameLength = 20;

    /// <summary>
    /// A player name as it is looked up, posted and stored: "/", "|" and control characters removed,
    /// the ends trimmed, at most <see cref="MaxNameLength"/> characters (a pair of surrogates is never split).
    /// Half of a pair (the name field can leave one) and U+FFFD go too: either reaches the board as
    /// U+FFFD, and a board holding it is no longer read as text.
    /// </summary>
    public static string CleanName(string s)
    {
        s ??= "";
        var kept = new System.Text.StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                kept.Append(c).Append(s[++i]);
                continue;
            }
            if (c is not '/' and not '|' and not '\uFFFD' && !char.IsControl(c) && !char.IsSurrogate(c)) kept.Append(c);
        }
        var name = kept.ToString().Trim();
        if (name.Length <= MaxNameLength) return name;
        var cut = char.IsHighSurrogate(name[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
        return name[..cut].TrimEnd();
    }

    /// <summary>
    /// Whether a reply can be board text: no markup (an error or captive-portal page), no control
    /// characters but line breaks and tabs, no bytes that were not text.
    /// </summary>
    public static bool IsBoardText(string text)
    {
        var t = text.AsSpan().TrimStart();
        // A page starts with '<'; so may a player's name ("<3 Zoe"), whose line then reads as an entry.
        if (t.Length > 0 && t[0] == '<' && !StartsWithEntry(t)) return false;
        foreach (var c in text)
            if (c == '\uFFFD' || (char.IsControl(c) && c is not '\n' and not '\r' and not '\t')) return false;
        return true;
    }

    // The first line has a name and a whole-number score, as every line the service writes does.
    private static bool StartsWithEntry(ReadOnlySpan<char> text)
    {
        var end = text.IndexOf('\n');
        var line = end < 0 ? text : text[..end];
        var bar = line.IndexOf('|');
        if (bar < 0) return false;
        var rest = line[(bar + 1)..];
        var next = rest.IndexOf('|');
        return TryInt(next < 0 ? rest : rest[..next], out _);
    }

    public static int CheckInt(string s) => CheckInt((s ?? "").AsSpan());

    public void RemoveScore(string playerName) => HighScoresLoaded = false;

    /// <summary>A reply line: name, score, seconds, short text, date, index (rank = index + 1). Missing or bad fields read as 0 or "".</summary>
    public static Score Parse(string line) => Parse((line ?? "").AsSpan());

    private static Score Parse(ReadOnlySpan<char> line)
    {
        var s = Empty();
        var field = 0;
        foreach (var range in line.Split('|'))
        {
            var f = line[range];
            switch (field++)
            {
                case 0: s.PlayerName = f.ToString(); break;
                case 1: s.Points = CheckInt(f); break;
                case 2: s.Seconds = CheckInt(f); break;
                case 3: s.ShortText = f.ToString(); break;
                case 4: s.DateString = f.ToString(); break;
                case 5:
                    // An index at the top of the range cannot be ranked; it reads as no rank.
                    var index = CheckInt(f);
                    s.Position = index is >= 0 and < int.MaxValue ? index + 1 : 0;
                    break;
            }
            if (field > 5) break;
        }
        return s;
    }

    private static int CheckInt(ReadOnlySpan<char> s) => TryInt(s, out var v) ? v : 0;

    private static bool TryInt(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static Score Empty() => new() { PlayerName = "", ShortText = "", DateString = "" };

    /// <summary>
    /// A value as one escaped path segment, or null when no escaping can keep it one: "." and ".." are
    /// folded into the path by the address parser even when escaped.
    /// </summary>
    public static string? Segment(string value)
    {
        if (value.Length > 0 && value.All(c => c == '.')) return null;
        return Uri.EscapeDataString(value);
    }

    // A blank name would post an entry without a name.
    private static string? Postable(string cleanedName) => cleanedName.Trim().Length == 0 ? null : Segment(cleanedName);

    private static string[] Lines(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Trim().Length > 0).ToArray();

    private static (Score[]? Parsed, IReadOnlyList<Score> Ranked) Rank(string text)
    {
        if (string.IsNullOrEmpty(text)) return (null, Array.Empty<Score>());
        var list = new List<Score>();
        // Line by line over the reply itself: a big board makes little garbage, so no collection stalls a frame.
        foreach (var range in text.AsSpan().Split('\n'))
        {
            var line = text.AsSpan(range).TrimEnd('\r');
            if (line.IsWhiteSpace()) continue;
            list.Add(Parse(line));
        }
        if (list.Count == 0) return (null, Array.Empty<Score>());
        var records = list.ToArray();
        var sorted = new List<Score>(records);
        sorted.Sort((a, b) => b.Points.CompareTo(a.Points));
        return (records, sorted);
    }

    private void Apply(string text, (Score[]? Parsed, IReadOnlyList<Score> Ranked) result)
    {
        HighScores = text;
        parsedText = text;
        parsed = result.Parsed;
        rankedText = text;
        ranked = result.Ranked;
    }

    /// <summary>Takes a list reply in: checked, parsed and sorted once, off the frame thread when it is big.</summary>
    private IEnumerator TakeList(string text)
    {
        (Score[]?, IReadOnlyList<Score>)? result = null;
        yield return OffFrame(text ?? "", t => IsBoardText(t) ? Rank(t) : ((Score[]?, IReadOnlyList<Score>)?)null, r => result = r);
        if (result is null)
        {
            Log.Warning("Leaderboard: the reply is not a board (an error page?); it was dropped");
            HighScores = "";
            ListState = BoardRequestState.Failed;
            yield break;
        }
        Apply(text ?? "", result.Value);
        ListState = BoardRequestState.Succeeded;
    }

    /// <summary>Runs <paramref name="work"/> at once on a short text, else on a worker thread; the result is applied on the frame thread.</summary>
    private static IEnumerator OffFrame<T>(string text, Func<string, T> work, Action<T> apply)
    {
        if (text.Length <= InlineParseChars)
        {
            apply(work(text));
            yield break;
        }
        var task = Task.Run(() => work(text));
        while (!task.IsCompleted) yield return null;
        apply(task.Result);
    }

    private void FailPost()
    {
        PostState = BoardRequestState.Failed;
        ListState = BoardRequestState.Failed;
        HighScores = "";
        StopRoutine(singleRoutine);
        singleScore = "";
        Current = Empty();
        Current.Error = true;
        SingleScoreLoaded = true;
    }

    /// <summary>Whether a request may be sent at all; says once per board why not.</summary>
    private bool CanSend()
    {
        if (IsSetUp) return true;
        if (!toldNotSetUp)
        {
            toldNotSetUp = true;
            Log.Warning(PrivateCode.Length == 0 || PublicCode.Length == 0
                ? $"Leaderboard: the board has no codes ({LeaderboardScene.PublicCodeKey}, {LeaderboardScene.PrivateCodeKey}); nothing is sent"
                : $"Leaderboard: no host is set ({LeaderboardScene.HostKey}); nothing is sent");
        }
        return false;
    }

    // A transport failure is logged by its short reason only; the address holds the codes.
    private bool Answered(HttpRequest request, string what)
    {
        if (request.IsDone && request.Error.Length == 0) return true;
        Log.Warning($"Leaderboard: the {what} request failed ({request.Error})");
        return false;
    }

    private HttpRequest Send(string code, string command)
    {
        var board = Segment(code ?? "");
        if (board is null) return HttpRequest.Completed(HttpResult.Failure("invalid code"));
        return World.Http.Get(ServiceUrl + board + command);
    }
}
