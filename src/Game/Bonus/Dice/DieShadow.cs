using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>
/// A soft shadow on the table under its parent die: flat, unturned, fainter and wider the higher
/// the die flies. Placed in the GUI pass, which comes after the simulation, so it never trails a frame.
/// </summary>
public class DieShadow : Script
{
    public const float TableY = 0.03f;

    protected override void OnActivated() => Place();

    protected override void OnGui() => Place();

    private void Place()
    {
        if (Transform.Parent is not { } die || GetComponent<MeshRenderer>() is not { Material: { } mat }) return;
        var p = die.Position;
        var height = Math.Max(0f, p.Y - die.LossyScale.Y * 0.5f);
        Transform.Position = new Vector3(p.X, TableY, p.Z);
        Transform.Rotation = Quaternion.Identity;
        var spread = 1f + height * 0.04f;
        var parentScale = die.LossyScale;
        Transform.LocalScale = new Vector3(spread / Math.Max(parentScale.X, 1e-3f), 1f / Math.Max(parentScale.Y, 1e-3f), spread / Math.Max(parentScale.Z, 1e-3f));
        mat.Color = Color.White.WithAlpha(Math.Clamp(1f - height * 0.05f, 0.15f, 1f));
    }
}
