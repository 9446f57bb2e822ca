using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// Puts the player record's balance, level and experience displays into the slot machine's top
/// bar while the slot scene runs, and parks them out of sight when the scene goes.
/// </summary>
public sealed class PlayerDisplayDock : Script
{
    public static readonly Vector3 Parked = new(0, 1000, 0);
    private Vector3 position = new(0, 5.2f, -2);

    private GameObject? record;

    protected override void OnFrame()
    {
        if (record is { IsDestroyed: false }) return;
        record = World.FindWithTag(UserData.PlayerTag);
        if (record is null) return;
        record.Transform.Position = position;
        Place("coinText", new Vector3(-1.55f, 0, 0), 2.1f);
        Place("levelText", new Vector3(-8.75f, 0, 0), 2.2f);
        Place("expDisplay", new Vector3(-7.9f, 0.05f, 0), 2.0f);
    }

    private void Place(string child, Vector3 at, float scale)
    {
        if (record!.Transform.Find(child) is not { } t) return;
        t.LocalPosition = at;
        t.LocalScale = new Vector3(scale, scale, 1);
    }

    protected override void OnDestroyed()
    {
        if (record is { IsDestroyed: false }) record.Transform.Position = Parked;
    }
}
