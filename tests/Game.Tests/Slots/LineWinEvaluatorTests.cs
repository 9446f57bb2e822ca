/*
 * Comparison of the fast simulation code with the real slot machine. LineWinEvaluator must pay
 * what CalculatePayout pays on the same face, and SymbolDraw must give the symbols the same odds
 * as DrawSymbol. Both checks use seeded random numbers, so a failure can be repeated. The last
 * test covers input that the evaluator rejects.
 */
using Tamber.Game;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

/// <summary>
/// Tests of one collection do not run side by side, which matters for classes that share static
/// state.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class LineWinEvaluatorTests
{
    // Faces drawn evenly over all symbols, and faces crowded with wilds, bonus and scatter symbols,
    // where the lead-in and stand-in rules decide most lines.
    private static int[] RandomFace(Random random, IconInfo[] icons, bool crowded)
    {
        // Positions of the symbols that are not of the normal kind. A crowded face takes one of
        // these for about half its cells and draws the rest from the full set, which can add more.
        var special = Enumerable.Range(0, icons.Length).Where(s => icons[s].Kind != IconInfo.IconType.Normal).ToArray();
        var face = new int[15];
        for (var i = 0; i < face.Length; i++)
            face[i] = crowded && random.Next(2) == 0 ? special[random.Next(special.Length)] : random.Next(icons.Length);
        return face;
    }

    [Theory]
    [InlineData(PayoutOrder.FromLeft, 20, false)]
    [InlineData(PayoutOrder.FromRight, 20, false)]
    [InlineData(PayoutOrder.FromLeft, 7, true)]
    public void The_fast_evaluator_pays_what_the_machine_pays_on_a_large_random_sample(PayoutOrder order, int lines, bool doubled)
    {
        var run = new SlotRun();
        var slots = run.Slots;
        slots.PayoutOrder = order;
        slots.LineCount = lines;
        run.User.DoubleWinPayout = doubled;
        // Built after the order and the line count are set on the machine. It knows neither bet
        // nor doubling, so both are multiplied in below.
        var evaluator = new LineWinEvaluator(slots);
        Assert.Equal(lines, evaluator.LineCount);
        var bet = slots.BetPerLine;
        var random = new Random(15);
        var wins = 0;
        // Odd rounds use crowded faces and even ones plain faces, 30,000 of each.
        for (var n = 0; n < 60_000; n++)
        {
            var face = RandomFace(random, slots.Icons, crowded: n % 2 == 1);
            slots.FaceIcons = face;
            slots.CalculatePayout();
            var machine = slots.PayLines.Lines.Sum(l => l.WinningValue);
            var fast = evaluator.Evaluate(face) * bet * (doubled ? 2 : 1);
            // The tolerance is a thousandth of the win but at least 0.001, so a win of 500 may
            // differ by 0.5 through float rounding.
            if (Math.Abs(machine - fast) > 1e-3f * Math.Max(1f, machine))
                Assert.Fail($"face {string.Join(",", face)}: the machine pays {machine}, the evaluator {fast}");
            Assert.Equal(slots.IsFiveOfKind, evaluator.AnyFiveAlike(face));
            if (machine > 0) wins++;
        }
        // The sample reaches the paying cases, not only empty lines.
        Assert.InRange(wins, 6_000, 60_000);
    }

    [Fact]
    public void The_fast_draw_gives_each_symbol_the_machines_odds()
    {
        var run = new SlotRun(new SystemRandom(3));
        var slots = run.Slots;
        var icons = slots.Icons;
        const int MachineDraws = 200_000, FastDraws = 2_000_000;
        var machine = new double[icons.Length];
        for (var i = 0; i < MachineDraws; i++) machine[slots.DrawSymbol()]++;
        var fast = new double[icons.Length];
        var draw = new SymbolDraw(icons, 99);
        var face = new int[15];
        // 2,000,000 / 15 gives 133,333 whole faces, or 1,999,995 symbols, which is why the shares
        // below divide by the counted total.
        for (var i = 0; i < FastDraws / 15; i++)
        {
            draw.Fill(face);
            foreach (var s in face) fast[s]++;
        }
        var total = fast.Sum();
        Assert.Equal(0, fast[^1]); // never the last entry, as the machine
        for (var s = 0; s < icons.Length; s++)
        {
            var p = machine[s] / MachineDraws;
            // Standard error of the machine's share, the smaller of the two samples. For a share
            // of 0.1 it is about 0.0007, so the band is about 0.0034 to either side. The floor of
            // 1e-6 keeps the band from shrinking to nothing when a symbol was never drawn.
            var sigma = Math.Sqrt(Math.Max(p * (1 - p), 1e-6) / MachineDraws);
            Assert.InRange(fast[s] / total, p - 5 * sigma, p + 5 * sigma);
        }
    }

    [Fact]
    public void A_face_with_a_symbol_the_machine_does_not_have_is_refused()
    {
        var run = new SlotRun();
        var evaluator = new LineWinEvaluator(run.Slots);
        var face = new int[15];
        // Valid symbols run from 0 to Length - 1, so this is the first value past the end.
        face[7] = run.Slots.Icons.Length;
        Assert.Throws<ArgumentOutOfRangeException>(() => evaluator.Evaluate(face));
        // One cell short of 15. Assert.Throws wants the exact type, so the out-of-range exception
        // would not pass here.
        Assert.Throws<ArgumentException>(() => evaluator.Evaluate(new int[14]));
    }
}
