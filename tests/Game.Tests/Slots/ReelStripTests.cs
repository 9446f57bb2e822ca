/*
 * Checks the reel strips that a spin lays out and which of their symbols are drawn while they
 * turn. Both tests build a SlotRun, fill the balance and call Spin, so the strips come from the
 * machine's own draw and not from a forced face. The first inspects the strips right after Spin
 * and then lets the reels stop, because a spin is refused while another runs; the second looks at
 * them frame by frame. Strips are indexed from the bottom, but FaceIcons counts rows from the top:
 * reel r, row k is entry 3 * r + k.
 */
using Tamber.Game;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

[Collection(ClassWideState.Name)]
public sealed class ReelStripTests
{
    [Fact]
    public void Every_spin_shows_a_fresh_strip_on_the_same_reel_objects_with_the_last_face_below()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        run.User.Coins = 1_000_000;
        GameObject[][]? first = null;
        for (var spin = 0; spin < 4; spin++)
        {
            // Copied before Spin, which puts the new face into FaceIcons; the old one is needed
            // below.
            var previousFace = slots.FaceIcons.ToArray();
            // A lit, tinted face from the last win must not carry over to the new strip.
            slots.DarkIcons();
            slots.Spin(slots.GetTotalBet());
            Assert.True(slots.Spinning);
            var objects = new GameObject[5][];
            for (var r = 0; r < 5; r++)
            {
                var reel = slots.Reels[r];
                Assert.Equal("Reel " + r, reel.Reel!.Name);
                Assert.Same(slots.Transform, reel.Reel.Transform.Parent);
                var children = reel.Reel.Transform.Children;
                Assert.Equal(slots.StripLength(r), children.Count);
                Assert.Equal(children.Count, reel.SlotOrder.Length);
                objects[r] = children.Select(c => c.GameObject).ToArray();
                for (var i = 0; i < children.Count; i++)
                {
                    var slot = reel.SlotOrder[i];
                    var go = children[i].GameObject;
                    Assert.Equal("Slot " + i, go.Name);
                    Assert.Same(go, slot.Sprite);
                    Assert.False(slot.CanAnimate);
                    var sr = go.GetComponent<SpriteRenderer>()!;
                    Assert.Same(slots.Icons[slot.ID].Sprite, sr.Sprite);
                    Assert.Equal(Color.White, sr.Color);
                    Assert.Equal(sr.LocalSize.Y * slots.IconSize, slot.Size.Y, 4);
                    // Bottom to top, one symbol height apart.
                    if (i > 0) Assert.Equal(slot.Size.Y, go.Transform.Position.Y - children[i - 1].Position.Y, 3);
                }
                // The strip starts with the face the reel showed before, and ends with the new face.
                if (spin > 0)
                    for (var k = 0; k < 3; k++) Assert.Equal(previousFace[3 * r + k], reel.SlotOrder[2 - k].ID);
                // The top row is the last slot: on reel 1, k = 0 compares FaceIcons[3] with
                // SlotOrder[^1], and k = 2 compares FaceIcons[5] with SlotOrder[^3].
                for (var k = 0; k < 3; k++) Assert.Equal(slots.FaceIcons[3 * r + k], reel.SlotOrder[^(k + 1)].ID);
            }
            // Comparing the arrays with those of the first spin checks the objects, their order
            // and that a reel's strip keeps its length.
            if (first is null) first = objects;
            else
                for (var r = 0; r < 5; r++) Assert.Equal(first[r], objects[r]);
            run.StepUntilStopped();
            Assert.False(slots.Spinning);
        }
    }
    [Fact]
    public void Every_slot_in_the_camera_view_is_drawn_through_a_whole_turn()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var cam = run.World.Find("SlotCamera")!.GetComponent<Camera>()!;
        run.User.Coins = 1_000_000;
        slots.Spin(slots.GetTotalBet());
        var frames = 0;
        // The cap of 20 seconds at 64 frames each keeps reels that don't stop from hanging the
        // test; the assertion after the loop then fails.
        do
        {
            run.Step();
            frames++;
            var drawn = 0;
            foreach (var reel in slots.Reels)
            foreach (var slot in reel.SlotOrder)
            {
                var sr = slot.Sprite!.GetComponent<SpriteRenderer>()!;
                var centre = cam.WorldToScreenPoint(slot.Sprite.Transform.Position);
                // Half the symbol's size on the screen: its projected upper right corner less its
                // projected centre.
                var half = cam.WorldToScreenPoint(slot.Sprite.Transform.Position + new System.Numerics.Vector3(slot.Size / 2, 0)) - centre;
                var inView = centre.X + half.X > 0 && centre.X - half.X < Screen.Width && centre.Y + half.Y > 0 && centre.Y - half.Y < Screen.Height;
                if (inView) Assert.True(sr.Enabled, $"{reel.Reel!.Name} {slot.Sprite.Name} is in view but not drawn (frame {frames})");
                // Counted whether in view or not, since the check above would also pass if
                // everything were drawn. The lower limit, 15, is one full face.
                if (sr.Enabled) drawn++;
            }
            // The strips are far longer than the view: most of each stays undrawn.
            Assert.InRange(drawn, 15, 60);
        } while (slots.Spinning && frames < 64 * 20);
        Assert.False(slots.Spinning);
    }
}
