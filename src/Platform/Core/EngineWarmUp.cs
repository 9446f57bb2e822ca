namespace Tamber.Platform;

/// <summary>
/// Runs the engine's paths whose first call costs more than compiling our own code (generic code
/// over our structs, the framework's vectorised searches and class set-up), on the caller's thread:
/// a worker at start, so the first frame that needs them does not wait. Each works on data of its
/// own; nothing a world holds is touched.
/// </summary>
public static class EngineWarmUp
{
    public static void Run()
    {
        JsonSettingsStore.WarmUp();
        HttpService.WarmUp();
        FrameRenderer.WarmUp();
    }
}
