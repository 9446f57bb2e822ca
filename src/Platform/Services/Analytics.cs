using System.Collections;
using System.Runtime.CompilerServices;

namespace Tamber.Platform;

// The analytics client the game reports screens and events to. No such client exists on the
// desktop: the stand-in only records and logs, and the recording version lets tests drive it.

/// <summary>What the dependency check of the analytics client reports.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

public enum AnalyticsValueKind { Integer, Floating, Text }

/// <summary>One named value of an event.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, long value)
    {
        Name = name ?? "";
        Kind = AnalyticsValueKind.Integer;
        Integer = value;
        Text = "";
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name ?? "";
        Kind = AnalyticsValueKind.Floating;
        Floating = value;
        Text = "";
    }

    public AnalyticsParameter(string name, string value)
    {
        Name = name ?? "";
        Kind = AnalyticsValueKind.Text;
        Text = value ?? "";
    }

    public string Name { get; }
    public AnalyticsValueKind Kind { get; }
    public long Integer { get; }
    public double Floating { get; }
    public string Text { get; }

    public string ValueText => Kind switch
    {
        AnalyticsValueKind.Integer => Integer.ToString(System.Globalization.CultureInfo.InvariantCulture),
        AnalyticsValueKind.Floating => Num.Format(Floating, "R"),
        _ => Text,
    };

    public override string ToString() => Name + "=" + ValueText;
}

/// <summary>The client's own names of its standard events, parameters and user properties.</summary>
public static class AnalyticsNames
{
    public const string EventLogin = "login";
    public const string EventPostScore = "post_score";
    public const string EventJoinGroup = "join_group";
    public const string EventLevelUp = "level_up";
    public const string EventScreenView = "screen_view";

    public const string ParameterScreenName = "screen_name";
    public const string ParameterLevel = "level";
    public const string ParameterSource = "source";
    public const string ParameterScore = "score";
    public const string ParameterGroupId = "group_id";

    public const string UserPropertySignUpMethod = "sign_up_method";
}

/// <summary>
/// An answer of the client still to come. It may arrive on any thread but is only taken over when
/// the main thread asks <see cref="IsDone"/>, so scripts see it on the main thread.
/// </summary>
public sealed class AnalyticsTask<T>
{
    private readonly Task<T> task;
    private bool done;
    private bool canceled;
    private string error = "";
    private T? result;

    public AnalyticsTask(Task<T> task) => this.task = task ?? throw new ArgumentNullException(nameof(task));

    public static AnalyticsTask<T> Completed(T value) => new(Task.FromResult(value));

    public bool IsDone
    {
        get
        {
            if (!done && task.IsCompleted)
            {
                if (task.IsCanceled) canceled = true;
                // A fault without a message is still a fault, never an answer of the default value.
                else if (task.IsFaulted) error = task.Exception?.InnerException?.Message is { Length: > 0 } message ? message : "failed";
                else result = task.Result;
                done = true;
            }
            return done;
        }
    }

    public bool IsCanceled => IsDone && canceled;
    public bool IsFaulted => IsDone && !canceled && error.Length > 0;
    public bool IsCompleted => IsDone && !canceled && error.Length == 0;

    /// <summary>Empty unless the answer is a failure.</summary>
    public string Error => IsDone ? error : "";

    /// <summary>The answer once completed; the default before and on failure.</summary>
    public T? Result => IsCompleted ? result : default;

    /// <summary>A routine step that waits, one frame at a time, until the answer is in.</summary>
    public IEnumerator WaitDone()
    {
        while (!IsDone) yield return null;
    }
}

/// <summary>The analytics client: screens, events and user properties.</summary>
public interface IAnalyticsClient
{
    /// <summary>Checks (and where it can, fixes) what the client needs to run.</summary>
    AnalyticsTask<AnalyticsDependencyStatus> CheckAndFixDependencies();

    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetCurrentScreen(string screenName, string screenClass);

    /// <summary>An event with any number of named values, none included.</summary>
    void LogEvent(string name, params AnalyticsParameter[] parameters);

    void SetUserProperty(string name, string value);
    void SetSessionTimeoutDuration(TimeSpan timeout);
    void ResetAnalyticsData();
    AnalyticsTask<string> GetAnalyticsInstanceId();
}

/// <summary>Which analytics client a world's scripts use: the desktop stand-in unless a host or test puts another in place.</summary>
public static class WorldAnalytics
{
    private static readonly ConditionalWeakTable<World, IAnalyticsClient> clients = new();

    extension(World world)
    {
        public IAnalyticsClient Analytics => clients.GetValue(world, w => new DesktopAnalyticsClient(w.Log));

        public void UseAnalytics(IAnalyticsClient analytics) =>
            clients.AddOrUpdate(world, analytics ?? throw new ArgumentNullException(nameof(analytics)));
    }
}
