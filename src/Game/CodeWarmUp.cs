namespace Tamber.Game;

/// <summary>
/// Compiles the game's code on a low-priority worker while the loading screen shows, so that no
/// scene's first frame waits for the compiler. Compiling has no other effect: nothing is run.
/// </summary>
public static class CodeWarmUp
{
    private static int started;

    /// <param name="alsoCompile">Further assemblies, such as the window's, compiled after the engine.</param>
    public static void Start(params System.Reflection.Assembly[] alsoCompile)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var worker = new Thread(() =>
        {
            // A method that cannot be compiled ahead is simply compiled on its first call.
            // The game's own code first, then the engine's: the loading screen uses little of it, and
            // the machine's first frame would otherwise compile its drawing and layout.
            Compile(typeof(CodeWarmUp).Assembly);
            Compile(typeof(Tamber.Platform.World).Assembly);
            foreach (var assembly in alsoCompile) Compile(assembly);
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
