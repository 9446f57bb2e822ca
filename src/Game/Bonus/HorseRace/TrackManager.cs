/*
 * Lines the child pieces up once at start: each sits at the first child's X plus the widths before
 * it, and the sum of those widths becomes TrackWidth, which stays 0 until then.
 */
using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>Lays the track's pieces (its children) end to end and measures the track.</summary>
public class TrackManager : Script
{
    private float trackWidth;
    private float partsCount;

    public float TrackWidth => trackWidth;

    protected override IEnumerator? OnStart()
    {
        LayOut();
        return null;
    }

    private void LayOut()
    {
        trackWidth = 0;
        partsCount = Transform.ChildCount;
        if (Transform.ChildCount == 0)
        {
            Log.Error($"Track '{GameObject.Name}' has no pieces");
            return;
        }
        var first = Transform.GetChild(0).LocalPosition;
        float x = first.X, y = first.Y;
        foreach (var piece in Transform.Children)
        {
            piece.LocalPosition = new Vector3(x, y, 0);
            // A piece without a sprite renderer counts as zero wide, so the next one lands on the
            // same X.
            var width = piece.GameObject.GetComponent<SpriteRenderer>()?.Bounds.Size.X ?? 0f;
            trackWidth += width;
            x += width;
        }
    }
}
