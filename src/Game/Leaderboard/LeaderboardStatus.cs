namespace Tamber.Game.Leaderboard;

/// <summary>What the board can show: a failed board must never look like an empty one.</summary>
public enum LeaderboardStatus
{
    Loading,

    /// <summary>No host or no codes in the settings: nothing is ever sent.</summary>
    NotSetUp,

    /// <summary>The last list or lookup failed, or its reply was not a board.</summary>
    Unreachable,

    Empty,
    Ready,
}

/// <summary>Where one kind of request to the board stands.</summary>
public enum BoardRequestState { Idle, Running, Succeeded, Failed }
