using System.Numerics;
using Tamber.Game;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

using Tamber.Game.Tests.Player;
using static SlotDrive;

[Collection(ClassWideState.Name)]
public sealed class PresentationTests
{
    // Plum on the top row (line 2) and on the V of line 5, reel by reel from the top; no other line pays.
    private static readonly int[] topRowAndV =
    {
        Plum, Lemon, Plum,
        Plum, Plum, Orange,
        Plum, Grapes, Melon,
        Plum, Plum, Bell,
        Plum, Lemon, Plum,
    };

    [Fact]
    public void Winning_lines_take_turns_each_second_on_for_three_quarters_and_a_new_win_ends_the_old_cycle()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        slots.LineCount = 10;
        run.SpinTo(topRowAndV);
        Assert.Equal(new[] { 1, 4 }, Winners(slots));
        run.StepUntilStopped();
        // Two runs of five make a big win too, but only the five-of-a-kind banner shows.
        Assert.True(slots.DisplayWinningEffects);
        Assert.True(slots.FiveOfKind!.ActiveSelf);
        Assert.False(slots.BigWin!.ActiveSelf);

        // Half a second into the cycle a new spin stops at once on the same win.
        run.Step(32);
        slots.SpinSpeed = 1e6f;
        run.SpinTo(topRowAndV);
        Assert.Equal(-1, ShownLine(slots));
        Assert.Equal(0, ShownSquares(slots));
        Assert.Equal(1, run.StepUntilStopped());

        var lines = new List<int> { ShownLine(slots) };
        var squares = new List<int> { ShownSquares(slots) };
        for (var f = 0; f < 4 * 64; f++)
        {
            run.Step();
            lines.Add(ShownLine(slots));
            squares.Add(ShownSquares(slots));
        }
        // 0.75 s on, 0.25 s off, one line per second. The first comes up in the stop frame itself,
        // one frame ahead of the cycle's clock; a surviving old cycle would switch lines half-way.
        Assert.Equal(new[] { (1, 0, 48), (4, 65, 48), (1, 129, 48), (4, 193, 48) }, Runs(lines).Where(r => r.Value >= 0));
        for (var f = 0; f < lines.Count; f++)
        {
            // The squares go with their line; the next line's squares are placed in the cycle's step frame.
            if (lines[f] >= 0) Assert.Equal(5, squares[f]);
            else if (f % 64 != 0) Assert.Equal(0, squares[f]);
        }
    }

    [Fact]
    public void A_winning_symbol_pulses_brighter_and_back_on_its_own_picture()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        slots.LineCount = 10;
        run.SpinTo(topRowAndV);
        run.StepUntilStopped();
        var still = slots.Icons[Plum].Sprite!;
        var top = slots.Reels[0].SlotOrder[^1].Sprite!.GetComponent<SpriteRenderer>()!;
        var renderer = new FrameRenderer();
        var levels = new List<float>();
        var added = 0;
        for (var f = 0; f < 2 * 64; f++)
        {
            run.Step();
            var shown = top.Sprite!;
            Assert.Same(still.Texture, shown.Texture);
            if (levels.Count == 0 || levels[^1] != shown.Brightness) levels.Add(shown.Brightness);
            foreach (var c in renderer.Build(run.World).Commands)
                if (c.Blend == BlendMode.Additive && ReferenceEquals(c.Texture, still.Texture)) added++;
        }
        Assert.Equal(new[] { 1.12f, 1.25f, 1.38f, 1.25f, 1.12f, 1f }, levels.Take(6));
        Assert.True(added > 0, "no brightened frame was drawn");
    }

    public static TheoryData<PayoutOrder, int, int> PaySides => new()
    {
        // side, line index (10 and up start at the right), run length
        { PayoutOrder.FromLeft, 3, 3 },
        { PayoutOrder.FromRight, 14, 3 },
        { PayoutOrder.FromRight, 4, 5 },
        { PayoutOrder.FromLeft, 17, 5 },
        { PayoutOrder.FromLeft, 12, 4 },
        { PayoutOrder.FromRight, 6, 4 },
    };

    [Theory]
    [MemberData(nameof(PaySides))]
    public void Winning_symbols_are_framed_from_the_pay_side_and_the_line_stops_at_each_square(PayoutOrder side, int lineIndex, int length)
    {
        var run = new SlotRun();
        var slots = run.Slots;
        slots.PayoutOrder = side;
        run.SpinTo(LineFace(lineIndex, Plum, length, side));
        Assert.Equal(new[] { lineIndex }, Winners(slots));
        var line = slots.PayLines.Lines[lineIndex];
        var pieces = Pieces(line.LineParent!);
        var before = pieces.Select(p => (p.GetPosition(0), p.GetPosition(1))).ToArray();
        run.StepUntilStopped();

        Assert.Equal(lineIndex, ShownLine(slots));
        var framed = Enumerable.Range(0, length).Select(i => side == PayoutOrder.FromLeft ? i : 4 - i).ToArray();
        Vector3 P(int reel) => slots.LinePositions[line.SlotIndices[reel]];
        for (var r = 0; r < 5; r++)
        {
            var sq = slots.Square[r];
            Assert.Equal(framed.Contains(r), sq.Object.ActiveSelf);
            if (!framed.Contains(r)) continue;
            Assert.Equal(new Vector3(P(r).X, P(r).Y, -2), sq.Object.Transform.Position);
            Assert.Equal(line.ThisColor, sq.Line[0]!.StartColor);
        }

        for (var q = 0; q < pieces.Length; q++)
        {
            var (o0, o1) = before[q];
            AssertEnd(pieces[q].GetPosition(0), o0, o1);
            AssertEnd(pieces[q].GetPosition(1), o1, o0);
        }

        void AssertEnd(Vector3 now, Vector3 was, Vector3 other)
        {
            var reel = framed.Cast<int?>().FirstOrDefault(r => Near(P(r!.Value), was));
            if (reel is not int r)
            {
                Assert.True(Near(was, now), $"an end outside the squares moved from {was} to {now}");
                return;
            }
            var a = slots.Reels[r].SlotOrder[^1].Size.X / 2;
            var d = now - P(r);
            if (framed.Concat(Enumerable.Range(0, 5)).Any(k => Near(P(k), other)))
            {
                // Toward a neighbouring face point: on the square's border, on the straight way there.
                Assert.Equal(a, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), 3);
                var way = other - P(r);
                Assert.Equal(0, d.X * way.Y - d.Y * way.X, 3);
                Assert.True(Vector3.Dot(d, way) > 0);
            }
            else
            {
                // The lead-in and the outer piece meet the square in the middle of its side edge.
                Assert.True(Near(new Vector3(MathF.Sign(other.X - P(r).X) * a, 0, 0), d), $"side cut {d} on reel {r}");
            }
        }

        // Cut again from strips at rest where the last spin left them: the next spin lays the line
        // out whole again, from face point to face point.
        run.Step(60);
        run.SpinTo(LineFace(lineIndex, Plum, length, side));
        run.StepUntilStopped();
        run.Step(60);
        run.SpinTo(Fillers());
        var box = line.LineBoxPosition;
        var whole = box.X > 0
            ? new[] { (box - new Vector3(0.5f, 0, 0.5f), P(4)) }
                .Concat(Enumerable.Range(0, 5).Select(k => (P(k), k > 0 ? P(k - 1) : P(0) - new Vector3(5, 0, 0))))
            : new[] { (box + new Vector3(0.5f, 0, -0.5f), P(0)) }
                .Concat(Enumerable.Range(0, 5).Select(k => (P(k), k < 4 ? P(k + 1) : P(4) + new Vector3(5, 0, 0))));
        Assert.Equal(whole.ToArray(), pieces.Select(p => (p.GetPosition(0), p.GetPosition(1))).ToArray());
    }

    public static TheoryData<string, int[], string> Banners => new()
    {
        { "five of a kind", LineFace(0, Plum, 5), nameof(SlotMachine.FiveOfKind) },
        { "big win: four sevens pay 400 times the bet", LineFace(0, Seven, 4), nameof(SlotMachine.BigWin) },
        { "eight free spins", ScatterFace(4), nameof(SlotMachine.BigFreeSpins) },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void A_banner_shows_for_2_1_seconds_from_the_stop(string name, int[] face, string banner)
    {
        _ = name;
        var run = new SlotRun();
        var slots = run.Slots;
        var all = new Dictionary<string, GameObject>
        {
            [nameof(SlotMachine.FiveOfKind)] = slots.FiveOfKind!,
            [nameof(SlotMachine.BigWin)] = slots.BigWin!,
            [nameof(SlotMachine.BigFreeSpins)] = slots.BigFreeSpins!,
        };
        run.SpinTo(face);
        run.StepUntilStopped();
        Assert.Equal(new[] { banner }, all.Where(b => b.Value.ActiveSelf).Select(b => b.Key));
        if (banner == nameof(SlotMachine.BigFreeSpins)) Assert.Equal("8", slots.NumOfSpins!.Text);
        run.Step(134);
        Assert.True(all[banner].ActiveSelf);
        run.Step();
        Assert.DoesNotContain(all.Values, b => b.ActiveSelf);
    }

    [Fact]
    public void The_double_up_button_blinks_its_own_look_and_the_lit_one_and_gets_its_own_looks_back()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var button = slots.Buttons[8];
        var ownUp = button.ButtonUp;
        var ownDown = button.ButtonDown;
        var lit = slots.WinBetButtonUpLight;
        var picture = button.Sprite!.GetComponent<SpriteRenderer>()!;
        slots.SpinSpeed = 1e6f;
        var win = LineFace(0, Plum, 3);

        run.SpinTo(win);
        run.StepUntilStopped();
        Assert.True(button.Sprite.ActiveSelf);
        Assert.Same(lit, picture.Sprite);
        // The end of a chest pick takes the chance to gamble away while the lit look is up.
        run.User.WinDoubleBet = false;
        run.Step(20);
        Assert.False(button.Sprite.ActiveSelf);

        // Two wins in quick succession: still one blink.
        run.SpinTo(win);
        run.StepUntilStopped();
        run.Step(3);
        run.SpinTo(win);
        run.StepUntilStopped();
        var looks = new List<Sprite?> { picture.Sprite };
        for (var f = 0; f < 128; f++)
        {
            run.Step();
            looks.Add(picture.Sprite);
        }
        var runs = Runs(looks);
        Assert.All(runs.Take(runs.Count - 1), r => Assert.Equal(20, r.Length));
        Assert.All(runs.Where((_, i) => i % 2 == 0), r => Assert.Same(runs[0].Value, r.Value));
        Assert.Equal(new[] { lit, ownUp }.ToHashSet(), runs.Select(r => r.Value).ToHashSet());

        run.SpinTo(Fillers());
        Assert.Same(ownUp, button.ButtonUp);
        Assert.Same(ownDown, button.ButtonDown);
        Assert.Same(ownUp, picture.Sprite);
        run.StepUntilStopped();
        run.Step(20);
        Assert.False(button.Sprite.ActiveSelf);
    }

    private static LineRenderer[] Pieces(GameObject lineParent) =>
        new[] { lineParent.GetComponent<LineRenderer>()! }
            .Concat(Enumerable.Range(0, 5).Select(k => lineParent.Transform.GetChild(k).GameObject.GetComponent<LineRenderer>()!))
            .ToArray();

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    private static int[] Winners(SlotMachine slots) =>
        slots.PayLines.Lines.Select((l, i) => (l, i)).Where(x => x.l.Winner).Select(x => x.i).ToArray();

    private static int ShownSquares(SlotMachine slots) => slots.Square.Count(s => s.Object.ActiveSelf);

    private static int ShownLine(SlotMachine slots)
    {
        var shown = slots.PayLines.Lines.Select((l, i) => (l, i)).Where(x => x.l.LineParent!.ActiveSelf).Select(x => x.i).ToArray();
        Assert.True(shown.Length <= 1, "several lines shown at once");
        return shown.Length == 0 ? -1 : shown[0];
    }

    private static List<(T Value, int Start, int Length)> Runs<T>(IReadOnlyList<T> values)
    {
        var runs = new List<(T, int, int)>();
        for (var i = 0; i < values.Count;)
        {
            var j = i;
            while (j < values.Count && EqualityComparer<T>.Default.Equals(values[j], values[i])) j++;
            runs.Add((values[i], i, j - i));
            i = j;
        }
        return runs;
    }
}

/// <summary>Drives the slot scene to chosen outcomes: forced faces, stand-in bonus scenes, taps through a camera.</summary>
internal static class SlotDrive
{
    public const int Cherry = 0, Lemon = 1, Orange = 2, Plum = 3, Grapes = 4, Melon = 5, Bell = 6, Seven = 7, Star = 8, Chest = 9, Wild = 10;

    // One filler per reel, all different and none paying two of a kind, so fillers never make a win.
    private static readonly int[] filler = { Lemon, Orange, Grapes, Melon, Bell };

    public static SlotMachine Machine(this SlotRun run) => run.World.Find("SlotCamera")!.GetComponent<SlotMachine>()!;

    /// <summary>Steps until the reels of the current machine (also after a return to the slot scene) stop.</summary>
    public static void StepUntilStill(this SlotRun run)
    {
        for (var n = 0; run.Machine().Spinning && n < 64 * 20; n++) run.Step();
        Assert.False(run.Machine().Spinning);
    }

    public static void StepSeconds(this SlotRun run, float seconds) => run.Step((int)MathF.Ceiling(seconds / SlotRun.Dt - 1e-4f));

    public static int[] Fillers() => Enumerable.Range(0, 15).Select(i => filler[i / 3]).ToArray();

    /// <summary>Fillers, and <paramref name="symbol"/> on line <paramref name="line"/> for <paramref name="run"/> reels from the pay side.</summary>
    public static int[] LineFace(int line, int symbol, int run, PayoutOrder side = PayoutOrder.FromLeft)
    {
        var face = Fillers();
        var rows = SlotScene.LineRows[line];
        for (var i = 0; i < run; i++)
        {
            var r = side == PayoutOrder.FromLeft ? i : 4 - i;
            face[3 * r + rows[r]] = symbol;
        }
        return face;
    }

    /// <summary>Fillers and <paramref name="count"/> scatters on reels 0.. at rows top, middle, bottom, top, middle: no line pays.</summary>
    public static int[] ScatterFace(int count)
    {
        var face = Fillers();
        for (var r = 0; r < count; r++) face[3 * r + r % 3] = Star;
        return face;
    }

    /// <summary>Puts <paramref name="face"/> on the reels of the running spin and evaluates it again.</summary>
    public static void Force(this SlotMachine slots, int[] face)
    {
        slots.FaceIcons = (int[])face.Clone();
        for (var r = 0; r < 5; r++)
        for (var k = 0; k < 3; k++)
        {
            var slot = slots.Reels[r].SlotOrder[^(k + 1)];
            slot.ID = face[3 * r + k];
            if (slot.Sprite?.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = slots.Icons[slot.ID].Sprite;
        }
        slots.TempScatter = 0;
        slots.CalculatePayout();
    }

    public static readonly string[] BonusScenes = { "WheelOfFortune", "tripletcards", "demoDice", "HorseRaceGame", "Blackjack" };

    /// <summary>Stand-ins for the bonus scenes that only note that they loaded.</summary>
    public static List<string> RegisterStandIns(this SlotRun run)
    {
        var loads = new List<string>();
        foreach (var name in BonusScenes) run.World.Scenes.Register(name, _ => loads.Add(name));
        return loads;
    }

    /// <summary>Back from a bonus scene: the slot scene is built again and its start routine runs.</summary>
    public static SlotMachine ReturnToSlots(this SlotRun run)
    {
        Assert.True(run.World.LoadScene(SlotScene.Name));
        run.Step();
        return run.Machine();
    }

    /// <summary>A tap at a world point as seen through <paramref name="camera"/>.</summary>
    public static void TapAt(this SlotRun run, Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        var point = new Vector2(s.X, Screen.Height - s.Y);
        run.Step(1, new InputFrame { Pointer = point, PointerPressed = true, PointerHeld = true });
        run.Step(1, new InputFrame { Pointer = point, PointerReleased = true });
    }

    public static void TapChest(this SlotRun run, int chest)
    {
        var bonus = run.Machine().BonusPick;
        run.TapAt(bonus.BonusCamera!, bonus.Items[chest].Object!.Transform.Position);
    }

    /// <summary>Plays a started chest pick to its end: waits for the chests, opens the first ones, waits for the payout.</summary>
    public static void FinishChestPick(this SlotRun run)
    {
        var slots = run.Machine();
        run.StepSeconds(3.6f);
        for (var i = 0; slots.Picks > 0; i++) run.TapChest(i);
        run.StepSeconds(3.4f);
        Assert.False(run.User.InBonusGame);
    }

    /// <summary>A paid spin that lands on <paramref name="face"/>.</summary>
    public static void SpinTo(this SlotRun run, int[] face)
    {
        var slots = run.Machine();
        slots.Spin(slots.GetTotalBet());
        Assert.True(slots.Spinning, "the spin was refused");
        slots.Force(face);
    }
}
