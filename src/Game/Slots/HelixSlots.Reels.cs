using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// Reel strips: drawn from the symbol table before every spin; the last three slots are the face.
public partial class HelixSlots
{
    public int StripLength(int reel) => iconsPerReel + reel * iconsPerReelDifference;

    public virtual void GenerateNewReels()
    {
        StorePreviousFaceIcons();
        RemovePreviousReels();
        UpdateAmountOfReels();
        UpdateIconsPerReel();
        PopulateFaceIcons();
    }

    public virtual void StorePreviousFaceIcons()
    {
        var n = 3 * reelInfo.Length;
        if (prevFaceIcons.Length != n)
        {
            var resized = new int[n];
            Array.Copy(prevFaceIcons, resized, Math.Min(n, prevFaceIcons.Length));
            prevFaceIcons = resized;
        }
        if (iconsSet)
            for (var i = 0; i < n && i < faceIcons.Length; i++) prevFaceIcons[i] = faceIcons[i];
    }

    public virtual void RemovePreviousReels()
    {
        if (reelInfo.Length == 0) return;
        // The slots are children of their reel, so destroying a reel destroys its whole strip at once.
        foreach (var reel in reelInfo)
        {
            if (reel.reel is { IsDestroyed: false } r) World.DestroyImmediate(r);
            foreach (var slot in reel.slotOrder)
                if (slot.sprite is { IsDestroyed: false } s) World.DestroyImmediate(s);
        }
    }

    public virtual void UpdateAmountOfReels()
    {
        reelInfo = new ReelInfo[5];
        for (var n = 0; n < 5; n++)
        {
            var go = World.CreateObject("Reel " + n);
            go.Transform.SetParent(Transform, keepWorldPosition: true);
            // Each reel plays its own stop sound.
            go.AddComponent<AudioSource>();
            reelInfo[n] = new ReelInfo { reel = go };
        }
    }

    public virtual void UpdateIconsPerReel()
    {
        for (var r = 0; r < 5; r++)
        {
            var reel = reelInfo[r];
            var length = StripLength(r);
            reel.slotOrder = new SlotInfo[length];
            var toReel = reel.reel!.Transform.WorldToLocal;
            var reelY = reel.reel.Transform.Position.Y;
            for (var i = 0; i < length; i++)
            {
                var slot = new SlotInfo();
                var go = World.CreateObject("Slot " + i);
                go.Layer = slotLayer;
                var sr = go.Add(new SpriteRenderer { SortingOrder = SlotSortingOrder });
                go.Transform.LocalScale = new Vector3(iconSize, iconSize, 1);
                slot.sprite = go;
                reel.slotOrder[i] = slot;
                if (iconInfo.Length == 0) continue;

                var d = DrawSymbol();
                slot.ID = iconsSet && i < 3 ? prevFaceIcons[3 * r + 2 - i] : d;
                sr.Sprite = iconInfo[slot.ID].sprite;
                slot.size = SpriteWorldSize(sr, go);
                var world = new Vector3(
                    reelOffsetX + r * (slot.size.X + reelSpaceX) - 2.5f * slot.size.X,
                    reelY + i * slot.size.Y,
                    0);
                // Same as parenting with the world position kept, without a matrix decomposition per slot.
                go.Transform.SetParent(reel.reel!.Transform);
                go.Transform.LocalPosition = Vector3.Transform(world, toReel);
            }
            var h = reel.slotOrder.Length > 0 ? reel.slotOrder[0].size.Y : 0;
            RepositionReel(r, -h);
            reel.targetPosition = (float)(2 - r * iconsPerReelDifference - iconsPerReel) * h + reelOffsetY;
        }
        prevIconCount = iconsPerReel;
    }

    /// <summary>Draw-and-accept: never the last entry; accepted with probability 1 / (frequency + 1).</summary>
    public int DrawSymbol()
    {
        while (true)
        {
            var d = Random.Range(0, iconInfo.Length - 1);
            var u = Random.Value;
            if (u < 1f / ((int)iconInfo[d].frequency + 1)) return d;
        }
    }

    public virtual void PopulateFaceIcons()
    {
        var n = 3 * reelInfo.Length;
        faceIcons = new int[n];
        faceSprites = new int[n];
        for (var r = 0; r < reelInfo.Length; r++)
        for (var k = 0; k < 3; k++)
        {
            var index = reelInfo[r].slotOrder.Length - 1 - k;
            if (index < 0) continue;
            faceIcons[3 * r + k] = reelInfo[r].slotOrder[index].ID;
            faceSprites[3 * r + k] = index;
        }
    }

    public virtual void RepositionReel(int ID, float yPos)
    {
        if (ID < 0 || ID >= reelInfo.Length || reelInfo[ID].reel is not { } go) return;
        var p = go.Transform.Position;
        go.Transform.Position = new Vector3(p.X, yPos, p.Z);
    }

    /// <summary>Render layer of the strip pictures and win squares (scene data).</summary>
    public int slotLayer;
    public const int SlotSortingOrder = 0;

    private static Vector2 SpriteWorldSize(SpriteRenderer sr, GameObject go)
    {
        var local = sr.LocalSize;
        var scale = go.Transform.LossyScale;
        return new Vector2(MathF.Abs(local.X * scale.X), MathF.Abs(local.Y * scale.Y));
    }
}
