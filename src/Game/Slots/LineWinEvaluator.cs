using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tamber.Game;

/// <summary>
/// The machine's line wins for millions of faces a second, for the return figure: every line's
/// pay (in bets per line) for every possible five symbols in counting order is worked out once,
/// with the machine's own rules, so a face costs one table look-up per line. Built from a started
/// machine (its symbol table, its lines with their face positions, its counting order and line count).
/// </summary>
public sealed class LineWinEvaluator
{
    private readonly int symbols;
    private readonly int[] linePositions; // five face indexes per line, in counting order
    // By the five symbols in counting order: an index into the few distinct pays (a byte keeps the
    // whole table in the processor's cache), and whether the line counts five alike.
    private readonly byte[] payIndexByPattern;
    private readonly float[] pays;
    private readonly bool[] fiveAlikeByPattern;

    public LineWinEvaluator(SlotMachine machine)
    {
        var icons = machine.Icons;
        symbols = icons.Length;
        if (symbols == 0) throw new ArgumentException("The machine has no symbols", nameof(machine));
        var fromLeft = machine.PayoutOrder == PayoutOrder.FromLeft;
        var lines = new List<int>();
        for (var j = 0; j < machine.LineCount && j < machine.PayLines.Lines.Length; j++)
        {
            var numbers = machine.PayLines.Lines[j].SlotIndices;
            if (numbers.Length != 5) continue;
            for (var n = 0; n < 5; n++)
            {
                var position = numbers[fromLeft ? n : 4 - n];
                if (position is < 0 or >= 15) throw new ArgumentException($"Line {j} has a face position {position} outside the 15 of the face", nameof(machine));
                lines.Add(position);
            }
        }
        linePositions = lines.ToArray();
        LineCount = linePositions.Length / 5;

        var patterns = 1;
        for (var n = 0; n < 5; n++) patterns = checked(patterns * symbols);
        payIndexByPattern = new byte[patterns];
        fiveAlikeByPattern = new bool[patterns];
        var distinct = new List<float> { 0f };
        Span<int> five = stackalloc int[5];
        for (var p = 0; p < patterns; p++)
        {
            var rest = p;
            for (var n = 0; n < 5; n++)
            {
                five[n] = rest % symbols;
                rest /= symbols;
            }
            var (pay, fiveAlike) = LinePay(icons, five);
            var index = distinct.IndexOf(pay);
            if (index < 0)
            {
                index = distinct.Count;
                distinct.Add(pay);
            }
            if (index > byte.MaxValue) throw new ArgumentException("The machine has more than 256 distinct line pays", nameof(machine));
            payIndexByPattern[p] = (byte)index;
            fiveAlikeByPattern[p] = fiveAlike;
        }
        pays = distinct.ToArray();
    }

    /// <summary>The lines evaluated (the machine's line count, lines of five positions only).</summary>
    public int LineCount { get; }

    /// <summary>The pay of one line, in bets per line, and whether it counts five alike; the machine's rules.</summary>
    private static (float Pay, bool FiveAlike) LinePay(IconInfo[] icons, ReadOnlySpan<int> inOrder)
    {
        IconInfo.IconType Type(int s) => icons[s].Kind;
        var id = inOrder[0];
        if (Type(id) == IconInfo.IconType.Wild)
        {
            // A leading wild stands in for the first plain symbol, up to a bonus or scatter.
            for (var n = 1; n < 5; n++)
            {
                var t = Type(inOrder[n]);
                if (t == IconInfo.IconType.Normal) { id = inOrder[n]; break; }
                if (t is IconInfo.IconType.Bonus or IconInfo.IconType.Scatter) break;
            }
        }
        var amount = 1;
        while (amount < 5 && (inOrder[amount] == id || Type(inOrder[amount]) == IconInfo.IconType.Wild)) amount++;
        var icon = icons[id];
        var payable = Type(id) is IconInfo.IconType.Normal or IconInfo.IconType.Wild;
        return amount switch
        {
            2 when icon.XTwo > 0 && payable => (icon.XTwo, false),
            3 when payable => (icon.XThree, false),
            4 when payable => (icon.XFour, false),
            5 => (payable ? icon.XFive : 0, true),
            _ => (0, false),
        };
    }

    /// <summary>The face's line wins summed, in bets per line (face index 3 x reel + row, as the machine's).</summary>
    public float Evaluate(ReadOnlySpan<int> face)
    {
        if (face.Length < 15) throw new ArgumentException("A face has 15 symbols", nameof(face));
        if (face.IndexOfAnyExceptInRange(0, symbols - 1) >= 0) throw new ArgumentOutOfRangeException(nameof(face), "A face symbol is not one of the machine's");
        // Checked above: every index below is inside its table, so the look-ups skip the bounds checks.
        ref var f = ref MemoryMarshal.GetReference(face);
        ref var line = ref MemoryMarshal.GetArrayDataReference(linePositions);
        ref var table = ref MemoryMarshal.GetArrayDataReference(payIndexByPattern);
        ref var pay = ref MemoryMarshal.GetArrayDataReference(pays);
        var s = symbols;
        var total = 0f;
        for (var i = 0; i < LineCount; i++, line = ref Unsafe.Add(ref line, 5))
        {
            var pattern = Unsafe.Add(ref f, line) + s * (Unsafe.Add(ref f, Unsafe.Add(ref line, 1)) + s * (Unsafe.Add(ref f, Unsafe.Add(ref line, 2))
                + s * (Unsafe.Add(ref f, Unsafe.Add(ref line, 3)) + s * Unsafe.Add(ref f, Unsafe.Add(ref line, 4)))));
            total += Unsafe.Add(ref pay, Unsafe.Add(ref table, pattern));
        }
        return total;
    }

    /// <summary>Whether any line of the face counts five alike (the machine's five-of-a-kind banner).</summary>
    public bool AnyFiveAlike(ReadOnlySpan<int> face)
    {
        var lines = linePositions;
        var s = symbols;
        for (var i = 0; i + 4 < lines.Length; i += 5)
        {
            var pattern = face[lines[i]] + s * (face[lines[i + 1]] + s * (face[lines[i + 2]] + s * (face[lines[i + 3]] + s * face[lines[i + 4]])));
            if (fiveAlikeByPattern[pattern]) return true;
        }
        return false;
    }
}

/// <summary>
/// Draws symbols with the machine's odds (<see cref="SlotMachine.DrawSymbol"/>: never the last entry,
/// an entry accepted with probability 1 / (frequency + 1) of the machine's float draw), from a fast
/// generator of its own (xoshiro256**), for simulations of many millions of spins.
/// </summary>
public sealed class SymbolDraw
{
    private const int BucketBits = 12;
    private readonly uint[] thresholds; // cumulative odds on a 2^32 scale, one per drawable symbol
    private readonly int[] symbolOf;
    // The symbol of each of 4096 equal slices of the 2^32 scale, or -1 where a slice holds a boundary.
    private readonly sbyte[] bucketSymbol = new sbyte[1 << BucketBits];
    private ulong s0, s1, s2, s3;

    public SymbolDraw(IconInfo[] icons, ulong seed)
    {
        var drawable = Math.Max(1, icons.Length - 1);
        // The machine's float draw takes k / 2^24 for k in 0..2^24; count the accepted k exactly.
        var accepted = new double[drawable];
        for (var d = 0; d < drawable; d++)
        {
            var limit = 1f / ((int)icons[d].DrawFrequency + 1);
            var k = (long)Math.Ceiling(limit * (double)(1 << 24));
            accepted[d] = Math.Clamp(k, 0, (1 << 24) + 1);
        }
        var order = Enumerable.Range(0, drawable).OrderByDescending(d => accepted[d]).ToArray();
        var total = accepted.Sum();
        thresholds = new uint[drawable];
        symbolOf = new int[drawable];
        var cumulative = 0.0;
        for (var i = 0; i < drawable; i++)
        {
            cumulative += accepted[order[i]];
            thresholds[i] = i == drawable - 1 ? uint.MaxValue : (uint)Math.Min(uint.MaxValue, Math.Round(cumulative / total * 4294967296.0));
            symbolOf[i] = order[i];
        }
        for (var b = 0; b < bucketSymbol.Length; b++)
        {
            var low = (uint)b << (32 - BucketBits);
            var high = low + ((1u << (32 - BucketBits)) - 1);
            var first = Scan(low);
            bucketSymbol[b] = first == Scan(high) && first <= sbyte.MaxValue ? (sbyte)first : (sbyte)-1;
        }
        // SplitMix64 spreads the seed over the state.
        var x = seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private ulong Next()
    {
        var result = ulong.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = ulong.RotateLeft(s3, 45);
        return result;
    }

    private int Scan(uint x)
    {
        var i = 0;
        while (i < thresholds.Length - 1 && x >= thresholds[i]) i++;
        return symbolOf[i];
    }

    private int Symbol(uint x)
    {
        var b = bucketSymbol[x >> (32 - BucketBits)];
        return b >= 0 ? b : Scan(x);
    }

    /// <summary>Fills a face (any length) with drawn symbols.</summary>
    public void Fill(Span<int> face)
    {
        var i = 0;
        for (; i + 1 < face.Length; i += 2)
        {
            var r = Next();
            face[i] = Symbol((uint)r);
            face[i + 1] = Symbol((uint)(r >> 32));
        }
        if (i < face.Length) face[i] = Symbol((uint)Next());
    }
}
