/*
 * Resolves a method name to script methods by reflection and calls them. Send, Broadcast and
 * Upwards choose the objects and go through SendQuiet, which hands each script on an object to
 * Invoke; the queue of delayed calls uses Has and Invoke directly. Lookups are cached per type and
 * name for all dispatchers. An exception from a script is reported through the world, and Invoke
 * then returns null.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tamber.Platform;

/// <summary>
/// Dispatch by method name, shared by messages, delayed calls and named routine starts. A method
/// of zero or one parameter matches; one that returns a routine is started as a routine.
/// </summary>
public sealed class MessageDispatcher
{
    /// <summary>
    /// Empty results are cached too, so a name that a type lacks is not searched for again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly World world;

    internal MessageDispatcher(World world) => this.world = world;

    private static MethodInfo[] Lookup(Type type, string name) =>
        cache.GetOrAdd((type, name), static key =>
        {
            var found = new List<MethodInfo>();
            // Each class is searched on its own, most derived first, because reflection on a
            // derived type leaves out private methods of its bases. An override shares its base
            // definition with the method it replaces, so only the derived one is kept. Methods
            // declared on Script itself do not match.
            for (var t = key.Item1; t is not null && t != typeof(Script); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                        && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                        found.Add(m);
            return found.ToArray();
        });

    public bool Has(Type type, string name) => Lookup(type, name).Length > 0;

    /// <summary>Calls the method on one script. A returned routine is started; the routine is returned.</summary>
    public object? Invoke(Script target, string name, object? arg, out bool found)
    {
        var methods = Lookup(target.GetType(), name);
        found = methods.Length > 0;
        if (!found) return null;
        var method = Pick(methods, arg);
        object?[] args = method.GetParameters().Length == 0 ? Array.Empty<object?>() : new[] { Coerce(arg, method.GetParameters()[0].ParameterType) };
        object? result;
        try
        {
            result = method.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the script threw, so the inner exception is reported; found
            // stays true, and the message still counts as handled.
            world.ReportScriptError(target, name, e.InnerException ?? e);
            return null;
        }
        catch (ArgumentException e)
        {
            world.Log.Error($"{target.GetType().Name}.{name}: argument {arg ?? "null"} does not fit ({e.Message})");
            return null;
        }
        return result is IEnumerator routine ? target.StartRoutine(routine) : result;
    }

    /// <summary>
    /// Among overloads, null prefers the one without a parameter and a value the one with. Failing
    /// that, the first found is used, which then ignores the argument or gets a default.
    /// </summary>
    private static MethodInfo Pick(MethodInfo[] methods, object? arg)
    {
        var wanted = arg is null ? 0 : 1;
        foreach (var m in methods)
            if (m.GetParameters().Length == wanted) return m;
        return methods[0];
    }

    /// <summary>
    /// Null becomes the default of a value type, such as 0 for int, and the text "5" becomes 5. A
    /// failed conversion returns the argument unchanged, so the reflection call rejects it and
    /// Invoke logs that.
    /// </summary>
    private static object? Coerce(object? arg, Type type)
    {
        if (arg is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(arg)) return arg;
        try { return Convert.ChangeType(arg, type, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception) { return arg; }
    }

    /// <summary>Calls the method on every script of the object; false when none has it.</summary>
    public bool Send(GameObject target, string name, object? arg, bool requireReceiver = true)
    {
        var handled = SendQuiet(target, name, arg);
        if (!handled && requireReceiver) world.Log.Warning($"Message '{name}' sent to '{target.Name}' has no receiver");
        return handled;
    }

    private bool SendQuiet(GameObject target, string name, object? arg)
    {
        if (target.IsDestroyed) return false;
        var handled = false;
        // Copied because a called script may add or remove components.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Script s) continue;
            Invoke(s, name, arg, out var found);
            handled |= found;
        }
        return handled;
    }

    public bool Broadcast(GameObject root, string name, object? arg, bool requireReceiver = true)
    {
        var handled = false;
        // The targets are fixed before the first call: objects spawned by a receiver are not
        // visited, and those destroyed meanwhile are skipped in SendQuiet.
        foreach (var go in root.SelfAndDescendants(includeInactive: false).ToArray())
            handled |= SendQuiet(go, name, arg);
        if (!handled && requireReceiver) world.Log.Warning($"Message '{name}' broadcast from '{root.Name}' has no receiver");
        return handled;
    }

    public bool Upwards(GameObject start, string name, object? arg, bool requireReceiver = true)
    {
        // Stops at the first object with a matching method, after all its scripts were called.
        for (var t = start.Transform; t is not null; t = t.Parent)
            if (SendQuiet(t.GameObject, name, arg)) return true;
        if (requireReceiver) world.Log.Warning($"Message '{name}' from '{start.Name}' found no handler up the hierarchy");
        return false;
    }
}
