namespace Tamber.Game;

/// <summary>
/// Draws a scene's pictures on a worker thread a little after start-up, once per run, so the first
/// visit does not wait for them and the app's own start does not compete with them.
/// </summary>
public static class ArtWarmUp
{
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(2);
    private static readonly HashSet<string> started = new(StringComparer.Ordinal);
    private static readonly SemaphoreSlim oneAtATime = new(1, 1);
    private static readonly TaskScheduler twoWorkers = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, maxConcurrencyLevel: 2).ConcurrentScheduler;

    public static void Later(string name, Action make)
    {
        lock (started)
            if (!started.Add(name)) return;
        // A fault here only means the scene draws its pictures when it opens.
        _ = Task.Run(async () =>
        {
            await Task.Delay(Delay).ConfigureAwait(false);
            // One scene at a time, each scene's scratch canvases freed before the next is drawn, so
            // the warm-up's memory peak is one scene's and not all of them at once.
            await oneAtATime.WaitAsync().ConfigureAwait(false);
            try
            {
                // On two worker threads at most (the drawing's parallel loops follow the scheduler they
                // start on), so the warm-up leaves the rest of the machine to the game's frames.
                await Task.Factory.StartNew(make, CancellationToken.None, TaskCreationOptions.None, twoWorkers).ConfigureAwait(false);
                // Large scratch canvases are only freed by a full collection; a background one, so the game's frames do not wait.
                GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            }
            finally
            {
                oneAtATime.Release();
            }
        }).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }
}

/// <summary>
/// Compiles the game's code on a low-priority worker while the loading screen shows, so that no
/// scene's first frame waits for the compiler. Compiling has no other effect: nothing is run.
/// </summary>
public static class CodeWarmUp
{
    private static int started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var worker = new Thread(() =>
        {
            // A method that cannot be compiled ahead is simply compiled on its first call.
            // The game's own code; the engine's is mostly compiled by the loading screen itself.
            Compile(typeof(CodeWarmUp).Assembly);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        worker.Start();
    }

    private static void Compile(System.Reflection.Assembly assembly)
    {
        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            types = e.Types.OfType<Type>().ToArray();
        }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var method in type.GetMethods(All).Cast<System.Reflection.MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                if ((method.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) != 0) continue;
                if ((method.MethodImplementationFlags & (System.Reflection.MethodImplAttributes.InternalCall | System.Reflection.MethodImplAttributes.Runtime)) != 0) continue;
                try
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
                {
                }
            }
        }
    }
}
