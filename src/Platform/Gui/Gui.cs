namespace Tamber.Platform;

/// <summary>The immediate-mode GUI; one pass per frame.</summary>
public sealed partial class Gui
{
    private readonly World world;

    internal Gui(World world) => this.world = world;

    internal void BeginPass(InputFrame input) { }

    internal void EndPass() { }
}
