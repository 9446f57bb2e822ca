namespace Tamber.Game;

/// <summary>
/// Draws a scene's pictures on a worker thread a little after start-up, once per run, so the first
/// visit does not wait for them and the app's own start does not compete with them.
/// </summary>
public static class ArtWarmUp
{
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(2);
    private static readonly HashSet<string> Started = new(StringComparer.Ordinal);

    public static void Later(string name, Action make)
    {
        lock (Started)
            if (!Started.Add(name)) return;
        // A fault here only means the scene draws its pictures when it opens.
        _ = Task.Run(async () =>
        {
            await Task.Delay(Delay).ConfigureAwait(false);
            make();
        }).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }
}
