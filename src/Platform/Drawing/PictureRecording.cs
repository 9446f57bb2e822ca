namespace Tamber.Platform;

/// <summary>
/// Collects the textures made inside a scope, on its thread and on every task it starts, so a
/// scene's preparation knows which pictures to hand to the screen before the scene opens.
/// </summary>
public static class PictureRecording
{
    private static readonly AsyncLocal<List<Texture2D>?> current = new();

    public static IDisposable Into(List<Texture2D> pictures)
    {
        var outer = current.Value;
        current.Value = pictures;
        return new Scope(outer);
    }

    internal static void Made(Texture2D texture)
    {
        if (current.Value is not { } list) return;
        lock (list) list.Add(texture);
    }

    private sealed class Scope(List<Texture2D>? outer) : IDisposable
    {
        public void Dispose() => current.Value = outer;
    }
}
