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

    private bool sweepDue;

    /// <summary>
    /// In the frame the reels come to rest, the frames' small garbage is swept (a young-generation
    /// collection, well under a millisecond), so that none has to run while the next spin turns.
    /// </summary>
    private void SweepGarbageAtRest()
    {
        if (spinning)
        {
            sweepDue = true;
            return;
        }
        if (!sweepDue) return;
        sweepDue = false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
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
        // The same strips come back every spin: they are reset in place instead of made again.
        if (StripsReusable()) return;
        // The slots are children of their reel, so destroying a reel destroys its whole strip at once.
        foreach (var reel in reelInfo)
        {
            if (reel.reel is { IsDestroyed: false } r) World.DestroyImmediate(r);
            foreach (var slot in reel.slotOrder)
                if (slot.sprite is { IsDestroyed: false } s) World.DestroyImmediate(s);
        }
        stripObjects = Array.Empty<GameObject[]>();
    }

    // Per reel: the slot objects of its strip (bottom to top) and their renderers, kept across spins.
    private GameObject[][] stripObjects = Array.Empty<GameObject[]>();
    private SpriteRenderer[][] stripRenderers = Array.Empty<SpriteRenderer[]>();
    // Per reel: the strip records of the spin before. A routine of the last win may still hold
    // those, so they are handed out again only after their objects have been taken from them.
    private SlotInfo[][] spareSlotOrders = Array.Empty<SlotInfo[]>();

    /// <summary>Five live reels whose strips have the lengths this spin needs, every slot still its reel's child.</summary>
    private bool StripsReusable()
    {
        if (reelInfo.Length != 5 || stripObjects.Length != 5) return false;
        for (var r = 0; r < 5; r++)
        {
            var reel = reelInfo[r].reel;
            var slots = stripObjects[r];
            if (reel is not { IsDestroyed: false } || reel.Transform.Parent != Transform || slots.Length != StripLength(r)) return false;
            foreach (var go in slots)
                if (go.IsDestroyed || go.Transform.Parent != reel.Transform) return false;
        }
        return true;
    }

    public virtual void UpdateAmountOfReels()
    {
        if (StripsReusable())
        {
            foreach (var reel in reelInfo)
            {
                // Back where a new reel starts: at the world origin.
                reel.reel!.Transform.Position = Vector3.Zero;
                reel.spinning = false;
                reel.targetPosition = 0;
            }
            return;
        }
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
        var reuse = StripsReusable();
        if (!reuse)
        {
            stripObjects = new GameObject[5][];
            stripRenderers = new SpriteRenderer[5][];
            spareSlotOrders = new SlotInfo[5][];
        }
        for (var r = 0; r < 5; r++)
        {
            var reel = reelInfo[r];
            var length = StripLength(r);
            if (reuse)
            {
                // The records of the last spin let go of their objects; the spare set takes them.
                var retired = reel.slotOrder;
                foreach (var old in retired) old.sprite = null;
                var next = spareSlotOrders[r];
                if (next.Length != length)
                {
                    next = new SlotInfo[length];
                    for (var i = 0; i < length; i++) next[i] = new SlotInfo();
                }
                spareSlotOrders[r] = retired;
                reel.slotOrder = next;
            }
            else
            {
                reel.slotOrder = new SlotInfo[length];
                stripObjects[r] = new GameObject[length];
                stripRenderers[r] = new SpriteRenderer[length];
                spareSlotOrders[r] = Array.Empty<SlotInfo>();
            }
            var toReel = reel.reel!.Transform.WorldToLocal;
            var reelY = reel.reel.Transform.Position.Y;
            // A slot's size is taken at its own scale, as a new slot's before it joins its reel.
            var slotScale = new Vector3(iconSize, iconSize, 1);
            for (var i = 0; i < length; i++)
            {
                GameObject go;
                SpriteRenderer sr;
                SlotInfo slot;
                if (reuse)
                {
                    go = stripObjects[r][i];
                    sr = stripRenderers[r][i];
                    slot = reel.slotOrder[i];
                    slot.canAnimate = slot.animating = slot.collided = false;
                    slot.size = default;
                    slot.ID = 0;
                    // As a new slot: untinted, its own picture set below.
                    sr.Color = Color.White;
                    sr.Sprite = null;
                }
                else
                {
                    slot = new SlotInfo();
                    go = World.CreateObject("Slot " + i);
                    sr = go.Add(new SpriteRenderer { SortingOrder = SlotSortingOrder });
                    stripObjects[r][i] = go;
                    stripRenderers[r][i] = sr;
                    reel.slotOrder[i] = slot;
                }
                go.Layer = slotLayer;
                go.Transform.LocalScale = slotScale;
                slot.sprite = go;
                if (iconInfo.Length == 0) continue;

                var d = DrawSymbol();
                slot.ID = iconsSet && i < 3 ? prevFaceIcons[3 * r + 2 - i] : d;
                sr.Sprite = iconInfo[slot.ID].sprite;
                slot.size = SpriteWorldSize(sr, slotScale);
                var world = new Vector3(
                    reelOffsetX + r * (slot.size.X + reelSpaceX) - 2.5f * slot.size.X,
                    reelY + i * slot.size.Y,
                    0);
                // Same as parenting with the world position kept, without a matrix decomposition per slot.
                if (!reuse) go.Transform.SetParent(reel.reel!.Transform);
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
        var random = Random;
        while (true)
        {
            var d = random.Range(0, iconInfo.Length - 1);
            var u = random.Value;
            if (u < 1f / ((int)iconInfo[d].frequency + 1)) return d;
        }
    }

    public virtual void PopulateFaceIcons()
    {
        var n = 3 * reelInfo.Length;
        // Every entry is written below, so arrays of the right length are kept.
        if (faceIcons.Length != n) faceIcons = new int[n];
        if (faceSprites.Length != n) faceSprites = new int[n];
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

    private static Vector2 SpriteWorldSize(SpriteRenderer sr, Vector3 lossyScale)
    {
        var local = sr.LocalSize;
        return new Vector2(MathF.Abs(local.X * lossyScale.X), MathF.Abs(local.Y * lossyScale.Y));
    }
}
