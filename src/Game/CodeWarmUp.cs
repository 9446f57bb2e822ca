using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tamber.Game;

/// <summary>
/// Compiles the game's code on a low-priority worker while the loading screen shows, so that no
/// scene's first frame waits for the compiler. Compiling has no other effect: nothing is run, but
/// for the engine's own warm-up, which works on made-up data only.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    private static int started;

    /// <param name="alsoCompile">Further assemblies, such as the window's, compiled after the engine.</param>
    public static void Start(params Assembly[] alsoCompile)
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
            // A fault here only means a first frame does that set-up itself.
            try
            {
                Tamber.Platform.EngineWarmUp.Run();
            }
            catch (Exception)
            {
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        worker.Start();
    }

    private static void Compile(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.OfType<Type>().ToArray();
        }
        foreach (var type in types)
            if (!type.IsNested) CompileType(type);
    }

    /// <summary>
    /// Compiles one type's methods now, those of its compiler-made routines and closures included
    /// (they are types of their own). What cannot be compiled ahead is left to its first call.
    /// </summary>
    public static void CompileType(Type type)
    {
        if (!type.IsInterface) CompileMethods(type);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) CompileType(nested);
    }

    private static void CompileMethods(Type type)
    {
        // A generic type (a routine's state machine in a generic method, say) is compiled in its
        // form shared by every reference type, the one most of its uses run.
        var closed = type.ContainsGenericParameters ? SharedForm(type) : type;
        if (closed is null) return;
        foreach (var method in closed.GetMethods(All).Cast<MethodBase>().Concat(closed.GetConstructors(All)))
        {
            if (method.IsAbstract) continue;
            if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            var compiled = method;
            if (method is MethodInfo { ContainsGenericParameters: true } generic)
            {
                if (!generic.IsGenericMethodDefinition || SharedArguments(generic.GetGenericArguments()) is not { } arguments) continue;
                try
                {
                    compiled = generic.MakeGenericMethod(arguments);
                }
                catch (ArgumentException)
                {
                    continue;
                }
            }
            Prepare(compiled);
        }
    }

    private static void Prepare(MethodBase method)
    {
        try
        {
            // A method reached through an interface or a virtual slot (a routine's MoveNext, an
            // override) is skipped by PrepareMethod until it has an entry point of its own.
            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException
            or BadImageFormatException or MissingMethodException or MemberAccessException)
        {
        }
    }

    /// <summary>The type with reference types for its parameters, or null when its constraints rule that out.</summary>
    private static Type? SharedForm(Type type)
    {
        if (!type.IsGenericTypeDefinition || SharedArguments(type.GetGenericArguments()) is not { } arguments) return null;
        try
        {
            return type.MakeGenericType(arguments);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// A reference type for each generic parameter: its class constraint, or object. Null when a
    /// parameter must be a value type or names other parameters (its code is not shared).
    /// </summary>
    private static Type[]? SharedArguments(Type[] parameters)
    {
        var arguments = new Type[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var argument = typeof(object);
            foreach (var constraint in p.GetGenericParameterConstraints())
            {
                if (constraint.ContainsGenericParameters) return null;
                if (constraint.IsClass) argument = constraint;
            }
            arguments[i] = argument;
        }
        return arguments;
    }
}
