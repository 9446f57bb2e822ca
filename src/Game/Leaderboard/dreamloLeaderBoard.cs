using System.Collections;
using System.Globalization;
using Tamber.Platform;

namespace Tamber.Game.Leaderboard;

/// <summary>
/// Client of the outside leaderboard service. Every command is a GET whose path carries it; the raw
/// replies are kept and parsed into score records on demand. Lives on the scene object "dreamloPrefab".
/// </summary>
public class dreamloLeaderBoard : Script
{
    public const string ObjectName = "dreamloPrefab";

    public string dreamloWebserviceURL = LeaderBoardScene.DefaultHost + "/lb/";
    public string privateCode = "";
    public string publicCode = "";
    public string highScores = "";
    public string singleScore = "";
    public bool singleScoreLoaded;
    public bool highScoresLoaded;
    public Score current;

    /// <summary>One board entry as the service returns it.</summary>
    public struct Score
    {
        public string playerName;
        public int score;
        public int seconds;
        public string shortText;
        public string dateString;
        public int position;
        public bool error;
    }

    // Only the newest single-entry lookup may report; an older one finishing late would answer for another name.
    private Routine? singleRoutine;

    // The board is read on every GUI pass; parse a reply only once.
    private string? parsedText;
    private Score[]? parsed;

    public static dreamloLeaderBoard? GetSceneDreamloLeaderboard(World world)
    {
        var client = world.Find(ObjectName)?.GetComponent<dreamloLeaderBoard>();
        if (client is null) world.Log.Error("Could not find dreamloPrefab in the scene.");
        return client;
    }

    public void AddScore(string playerName, int totalScore) => StartRoutine(AddScoreWithPipe(playerName, totalScore));

    public void AddScore(string playerName, int totalScore, int totalSeconds) =>
        StartRoutine(AddScoreWithPipe(playerName, totalScore, totalSeconds));

    public void AddScore(string playerName, int totalScore, int totalSeconds, string shortText) =>
        StartRoutine(AddScoreWithPipe(playerName, totalScore, totalSeconds, shortText));

    /// <summary>Replaces the player's entry: delete, add, then fetch the entry back.</summary>
    public IEnumerator AddScoreWithPipe(string playerName, int totalScore)
    {
        highScoresLoaded = false;
        singleScoreLoaded = false;
        playerName = Clean(playerName);
        var name = Postable(playerName);
        if (name is null)
        {
            Log.Error("Leaderboard: a name that cannot be sent was not posted");
        }
        else
        {
            yield return Send(privateCode, "/delete/" + name).WaitDone();
            var add = Send(privateCode, "/add-pipe/" + name + "/" + Num.Text(totalScore));
            yield return add.WaitDone();
            highScores = ReplyText(add);
            highScoresLoaded = true;
        }
        StartSingle(playerName);
    }

    public IEnumerator AddScoreWithPipe(string playerName, int totalScore, int totalSeconds)
    {
        var name = Postable(Clean(playerName));
        if (name is null) yield break;
        var add = Send(privateCode, "/add-pipe/" + name + "/" + Num.Text(totalScore) + "/" + Num.Text(totalSeconds));
        yield return add.WaitDone();
        highScores = ReplyText(add);
    }

    public IEnumerator AddScoreWithPipe(string playerName, int totalScore, int totalSeconds, string shortText)
    {
        var name = Postable(Clean(playerName));
        // The text is escaped as well, so that it stays one path segment.
        var text = Segment(Clean(shortText ?? ""));
        if (name is null || text is null) yield break;
        var add = Send(privateCode, "/add-pipe/" + name + "/" + Num.Text(totalScore) + "/" + Num.Text(totalSeconds) + "/" + text);
        yield return add.WaitDone();
        highScores = ReplyText(add);
    }

    public void LoadScores() => StartRoutine(GetScores());

    public IEnumerator GetScores()
    {
        highScores = "";
        var list = Send(publicCode, "/pipe");
        yield return list.WaitDone();
        highScores = ReplyText(list);
    }

    public void GetSingleScore(string playerName)
    {
        singleScoreLoaded = false;
        singleScore = "";
        StartSingle(playerName);
    }

    private void StartSingle(string playerName)
    {
        StopRoutine(singleRoutine);
        singleRoutine = StartRoutine(IGetSingleScore(playerName));
    }

    public IEnumerator IGetSingleScore(string playerName)
    {
        singleScore = "";
        singleScoreLoaded = false;
        current = Empty();
        var name = Segment(playerName ?? "");
        var request = name is null ? HttpRequest.Completed(HttpResult.Failure("invalid name")) : Send(publicCode, "/pipe-get/" + name);
        yield return request.WaitDone();
        singleScore = ReplyText(request);
        if (!request.IsDone || request.Error.Length > 0) current.error = true;
        if (singleScore.Length > 0)
        {
            // The whole reply is one entry, line feeds and all.
            var error = current.error;
            current = Parse(singleScore);
            current.error = error;
        }
        singleScoreLoaded = true;
    }

    public string[]? ToStringArray()
    {
        if (string.IsNullOrEmpty(highScores)) return null;
        var lines = highScores.Split('\n')
            .Select(l => l.TrimEnd('\r'))
            .Where(l => l.Trim().Length > 0)
            .ToArray();
        return lines.Length == 0 ? null : lines;
    }

    public Score[]? ToScoreArray()
    {
        if (ReferenceEquals(parsedText, highScores)) return parsed;
        var lines = ToStringArray();
        parsed = lines?.Select(Parse).ToArray();
        parsedText = highScores;
        return parsed;
    }

    public List<Score> ToListHighToLow()
    {
        var list = new List<Score>(ToScoreArray() ?? Array.Empty<Score>());
        list.Sort((a, b) => b.score.CompareTo(a.score));
        return list;
    }

    public List<Score> ToListLowToHigh()
    {
        var list = new List<Score>(ToScoreArray() ?? Array.Empty<Score>());
        list.Sort((a, b) => a.score.CompareTo(b.score));
        return list;
    }

    public static string Clean(string s) => (s ?? "").Replace("/", "", StringComparison.Ordinal).Replace("|", "", StringComparison.Ordinal);

    public static int CheckInt(string s) =>
        int.TryParse((s ?? "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void RemoveScore(string playerName) => highScoresLoaded = false;

    /// <summary>A reply line: name, score, seconds, short text, date, index (rank = index + 1). Missing or bad fields read as 0 or "".</summary>
    public static Score Parse(string line)
    {
        var f = (line ?? "").Split('|');
        var s = Empty();
        s.playerName = f[0];
        if (f.Length >= 2) s.score = CheckInt(f[1]);
        if (f.Length >= 3) s.seconds = CheckInt(f[2]);
        if (f.Length >= 4) s.shortText = f[3];
        if (f.Length >= 5) s.dateString = f[4];
        // An index at the top of the range cannot be ranked; it reads as no rank.
        if (f.Length >= 6)
        {
            var index = CheckInt(f[5]);
            s.position = index is >= 0 and < int.MaxValue ? index + 1 : 0;
        }
        return s;
    }

    private static Score Empty() => new() { playerName = "", shortText = "", dateString = "" };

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

    private HttpRequest Send(string code, string command)
    {
        var board = Segment(code ?? "");
        if (board is null) return HttpRequest.Completed(HttpResult.Failure("invalid code"));
        return World.Http.Get(dreamloWebserviceURL + board + command);
    }

    // A failed request stores nothing: an error page must not be read as board lines.
    private static string ReplyText(HttpRequest request) => request.IsDone && request.Error.Length == 0 ? request.Text ?? "" : "";
}
