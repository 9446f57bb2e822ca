namespace Tamber.Game;

/// <summary>
/// Starts drawing a picture on the workers the caller runs on: a scene's preparation has two, so
/// drawing its pictures side by side never takes the whole machine from the frames.
/// </summary>
internal static class ArtTasks
{
    public static Task<T> Start<T>(Func<T> draw) =>
        Task.Factory.StartNew(draw, CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Current);
}
