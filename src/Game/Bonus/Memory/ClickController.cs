using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>Opens the card under the pointer when the button goes down.</summary>
public class ClickController : Script
{
    public const float RayLength = 100f;

    protected override void OnFrame()
    {
        if (!Input.PointerDown) return;
        var cam = World.MainCamera();
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(Input.PointerScreen);
        if (!Physics.Raycast(World, ray, out var hit, RayLength)) return;
        hit.GameObject.GetComponent<MemoryCard>()?.Show();
    }
}
