namespace Tamber.Platform;

/// <summary>
/// A value made on first use, from any thread, and shared until released; the next use after a
/// release makes it again. A failed make is not kept: the next use tries again.
/// </summary>
public sealed class SharedResource<T>(Func<T> make) where T : class
{
    private readonly object gate = new();
    private T? value;

    public T Value
    {
        get
        {
            lock (gate) return value ??= make();
        }
    }

    public bool IsMade
    {
        get
        {
            lock (gate) return value is not null;
        }
    }

    /// <summary>Lets go of the value; what already holds it keeps it.</summary>
    public void Release()
    {
        lock (gate) value = null;
    }
}
