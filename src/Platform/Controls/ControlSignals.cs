using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tamber.Platform;

/// <summary>
/// Calls by method name from a control to the scripts of an object. The control itself is put in
/// front of the arguments unless it already comes first; a receiver takes as many leading arguments
/// as it has parameters (so "OnClick()" and "OnClick(Control, ControlPointerEvent)" both match).
/// The sending control is never its own receiver.
/// </summary>
internal static class ControlSignals
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    public static bool Send(Control sender, GameObject target, string method, object?[] args)
    {
        if (target.IsDestroyed) return false;
        var full = args.Length > 0 && ReferenceEquals(args[0], sender) ? args : Prepend(sender, args);
        var taken = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Script s || ReferenceEquals(s, sender) || !s.IsActiveAndEnabled) continue;
            var m = Pick(Lookup(s.GetType(), method), full);
            if (m is null) continue;
            taken = true;
            var n = m.GetParameters().Length;
            var pass = n == full.Length ? full : full[..n];
            try
            {
                if (m.Invoke(s, pass) is IEnumerator routine) s.StartRoutine(routine);
            }
            catch (TargetInvocationException e)
            {
                var inner = e.InnerException ?? e;
                s.World.Log.Error($"{s.GetType().Name}.{method} on '{target.Name}' failed: {inner.GetType().Name}: {inner.Message}");
                if (s.World.RethrowScriptErrors) throw new ScriptFaultException($"{s.GetType().Name} failed in {method}", inner);
            }
        }
        return taken;
    }

    private static object?[] Prepend(Control sender, object?[] args)
    {
        var full = new object?[args.Length + 1];
        full[0] = sender;
        Array.Copy(args, 0, full, 1, args.Length);
        return full;
    }

    private static MethodInfo[] Lookup(Type type, string name) =>
        cache.GetOrAdd((type, name), static key =>
        {
            var found = new List<MethodInfo>();
            for (var t = key.Item1; t is not null && t != typeof(Script); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && !m.IsGenericMethodDefinition
                        && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                        found.Add(m);
            // The receiver that takes the most arguments is preferred.
            return found.OrderByDescending(m => m.GetParameters().Length).ToArray();
        });

    private static MethodInfo? Pick(MethodInfo[] methods, object?[] args)
    {
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length > args.Length) continue;
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++)
            {
                var a = args[i];
                var t = ps[i].ParameterType;
                fits = a is null ? !t.IsValueType || Nullable.GetUnderlyingType(t) is not null : t.IsInstanceOfType(a);
            }
            if (fits) return m;
        }
        return null;
    }
}
