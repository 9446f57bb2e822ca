/*
 * Follows a card through the world's steps from SetFlyTarget until it lands, checking its path,
 * its turn and the frame in which it stops. It also checks that a card tries to build only once,
 * whether or not that succeeds.
 */
using System.Numerics;
using Tamber.Game.Bonus.Cards;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Cards;

using Tamber.Game.Tests.Player;

[Collection(ClassWideState.Name)]
public sealed class CardFlightTests
{
    /// <summary>
    /// A power of two, so the steps add up without rounding error and 32 of them are exactly half a
    /// second.
    /// </summary>
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Valid for a turn about y alone. Atan2 keeps the sign, so a face-down card reads -180 and not
    /// 180.
    /// </summary>
    private static float TurnDegrees(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;

    [Theory]
    // frames into a 1 s flight -> lift, turn about y
    [InlineData(16, -1.4142f, -180f)] // u = 0.25: still face down
    [InlineData(32, -2f, -160f)] // u = 0.5
    [InlineData(48, -1.4142f, -100f)] // u = 0.75
    public void The_card_rises_and_turns_on_its_way(int frames, float lift, float angle)
    {
        var f = new CardFixture();
        var card = f.Build(f.Def("A", "Spade", 1));
        f.World.Step(Dt);
        var target = new Vector3(2, 2, -0.02f);
        card.SetFlyTarget(Vector3.Zero, target, 1f);
        for (var i = 0; i < frames; i++) f.World.Step(Dt);
        // The expected lift fits -2 sin(πu), towards the viewer at -z. The angles fit -180 + 180
        // t² with t = (u - 0.25) / 0.75: u = 0.5 gives t = 1/3 and -160.
        var u = frames / 64f;
        var p = Vector3.Lerp(Vector3.Zero, target, u);
        Assert.Equal(p.X, card.Transform.Position.X, 4);
        Assert.Equal(p.Z + lift, card.Transform.Position.Z, 2);
        Assert.Equal(angle, TurnDegrees(card.Transform.Rotation), 2);
        Assert.True(card.Flying);
    }

    /// <summary>
    /// A zero or negative duration still counts as flying until the next step, which then lands the
    /// card.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.5f, 32)]
    public void The_first_frame_at_the_end_puts_the_card_on_its_target_face_up(float duration, int frames)
    {
        var f = new CardFixture();
        var card = f.Build(f.Def("A", "Spade", 1));
        card.SetFlyTarget(new Vector3(-4, 2, 0), new Vector3(-2, 2, -0.01f), duration);
        for (var i = 0; i < frames; i++)
        {
            Assert.True(card.Flying);
            f.World.Step(Dt);
        }
        Assert.False(card.Flying);
        // Compared without tolerance: the card must end on the target itself, not on an
        // interpolated point near it.
        Assert.Equal(new Vector3(-2, 2, -0.01f), card.Transform.Position);
        Assert.Equal(Quaternion.Identity, card.Transform.Rotation);
    }

    [Fact]
    public void A_card_builds_once_also_when_the_build_fails()
    {
        var f = new CardFixture();
        var card = f.World.CreateObject("Card").AddComponent<Card>();
        card.TryBuild();
        card.SetFlyTarget(Vector3.Zero, Vector3.One, 0.1f);
        // Ten steps outlast the 0.1 s flight, which needs seven. The error count stays at one, and
        // the card flies although it has no mesh.
        for (var i = 0; i < 10; i++) f.World.Step(Dt);
        Assert.Equal(1, f.World.Log.Count("The card definition is not valid."));
        Assert.Equal(Vector3.One, card.Transform.Position);

        var good = f.World.CreateObject("Card").AddComponent<Card>();
        good.Definition = f.Def();
        good.TryBuild();
        var mesh = CardFixture.MeshOf(good);
        f.World.Step(Dt);
        good.TryBuild();
        Assert.Same(mesh, CardFixture.MeshOf(good));
    }
}
