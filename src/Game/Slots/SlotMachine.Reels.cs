using System.Numerics;
using System.Runtime.CompilerServices;
using Tamber.Platform;

namespace Tamber.Game;

// Reel strips: drawn from the symbol table before every spin; the last three slots are the face.
public partial class SlotMachine
{
    public int StripLength(int reel) => IconsPerReel + reel * IconsPerReelDifference;

    // Compiled optimized from the start, as the spin's other methods (see Spin).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public virtual void GenerateNewReels()
    {
        StorePreviousFaceIcons();
        // Decided once: nothing below changes whether the kept strips fit.
        var reuse = StripsReusable();
        RemovePreviousReels(reuse);
        UpdateAmountOfReels(reuse);
        UpdateIconsPerReel(reuse);
        PopulateFaceIcons();
    }

    private bool sweepDue;
    private int framesAtRest;

    /// <summary>
    /// In the frame after the reels come to rest, the frames' small garbage is swept (a young-generation
    /// collection, about a millisecond), so that none has to run while the next spin turns. Not in
    /// the frame of the last stop itself: that one pays the win and writes the settings already.
    /// </summary>
    private void SweepGarbageAtRest()
    {
        if (Spinning)
        {
            sweepDue = true;
            framesAtRest = 0;
            return;
        }
        if (!sweepDue || ++framesAtRest < 2) return;
        sweepDue = false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    private void StorePreviousFaceIcons()
    {
        var n = 3 * Reels.Length;
        if (prevFaceIcons.Length != n)
        {
            var resized = new int[n];
            Array.Copy(prevFaceIcons, resized, Math.Min(n, prevFaceIcons.Length));
            prevFaceIcons = resized;
        }
        if (IconsSet)
            for (var i = 0; i < n && i < FaceIcons.Length; i++) prevFaceIcons[i] = FaceIcons[i];
    }

    private void RemovePreviousReels(bool reuse)
    {
        if (Reels.Length == 0) return;
        // The same strips come back every spin: they are reset in place instead of made again.
        if (reuse) return;
        // The slots are children of their reel, so destroying a reel destroys its whole strip at once.
        foreach (var reel in Reels)
        {
            if (reel.Reel is { IsDestroyed: false } r) World.DestroyImmediate(r);
            foreach (var slot in reel.SlotOrder)
                if (slot.Sprite is { IsDestroyed: false } s) World.DestroyImmediate(s);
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool StripsReusable()
    {
        if (Reels.Length != 5 || stripObjects.Length != 5) return false;
        for (var r = 0; r < 5; r++)
        {
            var reel = Reels[r].Reel;
            var slots = stripObjects[r];
            if (reel is not { IsDestroyed: false } || reel.Transform.Parent != Transform || slots.Length != StripLength(r)) return false;
            foreach (var go in slots)
                if (go.IsDestroyed || go.Transform.Parent != reel.Transform) return false;
        }
        return true;
    }

    private void UpdateAmountOfReels(bool reuse)
    {
        if (reuse)
        {
            foreach (var reel in Reels)
            {
                // Back where a new reel starts: at the world origin.
                reel.Reel!.Transform.Position = Vector3.Zero;
                reel.Spinning = false;
                reel.TargetPosition = 0;
            }
            return;
        }
        Reels = new ReelInfo[5];
        for (var n = 0; n < 5; n++)
        {
            var go = World.CreateObject("Reel " + n);
            go.Transform.SetParent(Transform, keepWorldPosition: true);
            // Each reel plays its own stop sound.
            go.AddComponent<AudioSource>();
            Reels[n] = new ReelInfo { Reel = go };
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateIconsPerReel(bool reuse)
    {
        if (!reuse)
        {
            stripObjects = new GameObject[5][];
            stripRenderers = new SpriteRenderer[5][];
            spareSlotOrders = new SlotInfo[5][];
        }
        for (var r = 0; r < 5; r++)
        {
            var reel = Reels[r];
            var length = StripLength(r);
            if (reuse)
            {
                // The records of the last spin let go of their objects; the spare set takes them.
                var retired = reel.SlotOrder;
                foreach (var old in retired) old.Sprite = null;
                var next = spareSlotOrders[r];
                if (next.Length != length)
                {
                    next = new SlotInfo[length];
                    for (var i = 0; i < length; i++) next[i] = new SlotInfo();
                }
                spareSlotOrders[r] = retired;
                reel.SlotOrder = next;
            }
            else
            {
                reel.SlotOrder = new SlotInfo[length];
                stripObjects[r] = new GameObject[length];
                stripRenderers[r] = new SpriteRenderer[length];
                spareSlotOrders[r] = Array.Empty<SlotInfo>();
            }
            if (r == 0) TakeAcceptanceOdds();
            var toReel = reel.Reel!.Transform.WorldToLocal;
            var reelY = reel.Reel.Transform.Position.Y;
            // A slot's size is taken at its own scale, as a new slot's before it joins its reel.
            var slotScale = new Vector3(IconSize, IconSize, 1);
            for (var i = 0; i < length; i++)
            {
                GameObject go;
                SpriteRenderer sr;
                SlotInfo slot;
                if (reuse)
                {
                    go = stripObjects[r][i];
                    sr = stripRenderers[r][i];
                    slot = reel.SlotOrder[i];
                    slot.CanAnimate = slot.Animating = slot.Collided = false;
                    slot.Size = default;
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
                    reel.SlotOrder[i] = slot;
                }
                go.Layer = SlotLayer;
                go.Transform.LocalScale = slotScale;
                slot.Sprite = go;
                if (Icons.Length == 0) continue;

                var d = DrawSymbol(Random);
                slot.ID = IconsSet && i < 3 ? prevFaceIcons[3 * r + 2 - i] : d;
                sr.Sprite = Icons[slot.ID].Sprite;
                sr.SortingOrder = SymbolSortingOrder(slot.ID);
                slot.Size = SpriteWorldSize(sr, slotScale);
                var world = new Vector3(
                    reelOffsetX + r * (slot.Size.X + reelSpaceX) - 2.5f * slot.Size.X,
                    reelY + i * slot.Size.Y,
                    0);
                // Same as parenting with the world position kept, without a matrix decomposition per slot.
                if (!reuse) go.Transform.SetParent(reel.Reel!.Transform);
                go.Transform.LocalPosition = Vector3.Transform(world, toReel);
            }
            var h = reel.SlotOrder.Length > 0 ? reel.SlotOrder[0].Size.Y : 0;
            RepositionReel(r, -h);
            reel.TargetPosition = (float)(2 - r * IconsPerReelDifference - IconsPerReel) * h + reelOffsetY;
        }
        prevIconCount = IconsPerReel;
    }

    /// <summary>Draw-and-accept: never the last entry; accepted with probability 1 / (frequency + 1).</summary>
    public int DrawSymbol()
    {
        TakeAcceptanceOdds();
        return DrawSymbol(Random);
    }

    // Each symbol's chance of acceptance, 1 / (frequency + 1), taken from the table once per strip build.
    private float[] acceptance = Array.Empty<float>();

    private void TakeAcceptanceOdds()
    {
        if (acceptance.Length != Icons.Length) acceptance = new float[Icons.Length];
        for (var i = 0; i < Icons.Length; i++) acceptance[i] = 1f / ((int)Icons[i].DrawFrequency + 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int DrawSymbol(IRandom random)
    {
        var odds = acceptance;
        var count = Icons.Length - 1;
        while (true)
        {
            var d = random.Range(0, count);
            var u = random.Value;
            if (u < odds[d]) return d;
        }
    }

    private void PopulateFaceIcons()
    {
        var n = 3 * Reels.Length;
        // Every entry is written below, so arrays of the right length are kept.
        if (FaceIcons.Length != n) FaceIcons = new int[n];
        if (faceSprites.Length != n) faceSprites = new int[n];
        for (var r = 0; r < Reels.Length; r++)
        for (var k = 0; k < 3; k++)
        {
            var index = Reels[r].SlotOrder.Length - 1 - k;
            if (index < 0) continue;
            FaceIcons[3 * r + k] = Reels[r].SlotOrder[index].ID;
            faceSprites[3 * r + k] = index;
        }
    }

    private void RepositionReel(int id, float yPos)
    {
        if (id < 0 || id >= Reels.Length || Reels[id].Reel is not { } go) return;
        var p = go.Transform.Position;
        go.Transform.Position = new Vector3(p.X, yPos, p.Z);
    }

    private Camera? viewCamera;
    // Per reel: the strip and the reel-to-camera matrix its slots were last shown or hidden for.
    private SlotInfo[]?[] culledStrips = Array.Empty<SlotInfo[]?>();
    private Matrix4x4[] culledAt = Array.Empty<Matrix4x4>();
    private Vector2 culledView;

    /// <summary>
    /// Only the slots in the machine camera's view are drawn: of the 130 about 35 are in view at a
    /// time, and every slot drawn is work for the draw list and the window.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawOnlySlotsInView()
    {
        viewCamera ??= GetComponent<Camera>();
        if (viewCamera is not { Orthographic: true } cam) return;
        var halfHeight = cam.OrthographicSize;
        var view = new Vector2(halfHeight * cam.Aspect, halfHeight);
        var toCamera = cam.WorldToCameraMatrix;
        if (culledStrips.Length != Reels.Length)
        {
            culledStrips = new SlotInfo[]?[Reels.Length];
            culledAt = new Matrix4x4[Reels.Length];
        }
        var viewChanged = view != culledView;
        culledView = view;
        for (var r = 0; r < Reels.Length && r < stripRenderers.Length; r++)
        {
            var reel = Reels[r];
            var renderers = stripRenderers[r];
            var strip = reel.SlotOrder;
            if (reel.Reel is not { } reelObject || renderers.Length != strip.Length) continue;
            var reelToCamera = reelObject.Transform.LocalToWorld * toCamera;
            // A reel at rest with the same strip needs nothing done.
            if (!viewChanged && ReferenceEquals(culledStrips[r], strip) && culledAt[r] == reelToCamera) continue;
            culledStrips[r] = strip;
            culledAt[r] = reelToCamera;
            for (var i = 0; i < strip.Length; i++)
            {
                var slot = strip[i];
                var sr = renderers[i];
                if (slot.Sprite is not { } go || !ReferenceEquals(go, sr.GameObject)) continue;
                // A slot's own size as the margin: one partly in view is drawn.
                var c = Vector3.Transform(go.Transform.LocalPosition, reelToCamera);
                var inView = MathF.Abs(c.Y) <= view.Y + slot.Size.Y && MathF.Abs(c.X) <= view.X + slot.Size.X;
                if (sr.Enabled != inView) sr.Enabled = inView;
            }
        }
    }

    /// <summary>Render layer of the strip pictures and win squares (scene data).</summary>
    public int SlotLayer;
    public const int SlotSortingOrder = 0;

    /// <summary>
    /// Slots never overlap, so their order among themselves does not show. Drawn symbol by symbol
    /// (each symbol one order lower than the one before it in the table, all above the background),
    /// the slots showing one picture go to the window as one run instead of one draw call each.
    /// </summary>
    private static int SymbolSortingOrder(int symbol) => SlotSortingOrder - Math.Clamp(symbol, 0, 50);

    private static Vector2 SpriteWorldSize(SpriteRenderer sr, Vector3 lossyScale)
    {
        var local = sr.LocalSize;
        return new Vector2(MathF.Abs(local.X * lossyScale.X), MathF.Abs(local.Y * lossyScale.Y));
    }
}
