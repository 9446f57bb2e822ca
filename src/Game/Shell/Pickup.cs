using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>Marks the walking character: the object that collects pick-ups by touching them.</summary>
public sealed class CharacterController : Component
{
}

/// <summary>A trigger box that vanishes when a walking character's collider enters it.</summary>
public class Pickup : Script
{
    private readonly HashSet<Collider> inside = new();
    private BoxCollider? box;

    protected override IEnumerator? OnStart()
    {
        box = GetComponent<BoxCollider>();
        if (box is null) Log.Error($"Pickup on '{Name}' has no box collider");
        else box.IsTrigger = true;
        return null;
    }

    protected override void OnFrame()
    {
        if (box is not { IsActiveAndEnabled: true }) return;
        var mine = box.Bounds;
        var now = new List<Collider>();
        foreach (var other in World.ActiveComponents<BoxCollider>())
        {
            if (other.GameObject == GameObject || !Overlap(mine, other.Bounds)) continue;
            now.Add(other);
        }
        inside.RemoveWhere(c => !now.Contains(c));
        foreach (var other in now)
        {
            if (!inside.Add(other)) continue;
            OnTriggerEnter(other);
            if (GameObject.IsDestroyed) return;
        }
    }

    /// <summary>Runs once when another collider starts to overlap this trigger.</summary>
    private void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<CharacterController>() is not null) World.Destroy(GameObject);
    }

    private static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X &&
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;
}
