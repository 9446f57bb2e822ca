/*
 * Turns a string into positioned runs of one style and a width for each line. Build resets the
 * state, then scans the characters and closes a segment at every line break or recognised tag.
 * AddSegment wraps that segment into runs, and AddRun measures a run at the current x and line and
 * moves x on. The style fields are read at measuring time, so a segment must be added before the
 * tag after it is applied. Runs and LineWidths hold the result until the next Build clears them.
 */
namespace Tamber.Platform;

/// <summary>A stretch of text of one style on one line, as a span of the source string.</summary>
internal struct LaidRun
{
    public int Start;
    public int Length;
    public int Line;
    /// <summary>
    /// Distance from the start of the line, before any alignment, in the same units as the font
    /// size given to Build.
    /// </summary>
    public float X;
    public float Width;
    public bool Bold;
    public bool HasColor;
    public Color Color;
}

/// <summary>
/// Splits text into lines and style runs: rich-text tags (color, b; i and size are accepted and
/// ignored), explicit line breaks and optional word wrap. Runs point into the source string, so a
/// layout allocates nothing once its lists have grown.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<Color> colorStack = new();
    private string text = "";
    private IFontMetrics metrics = ApproximateFontMetrics.Instance;
    private float size;
    private float wrap;
    /// <summary>
    /// A depth and not a flag, so nested bold tags stay bold until the outermost one closes.
    /// </summary>
    private int boldDepth;
    private bool baseBold;
    private int line;
    private float x;

    public readonly List<LaidRun> Runs = new();
    public readonly List<float> LineWidths = new();

    public int LineCount => LineWidths.Count;
    public float Size => size;

    public float Width
    {
        get
        {
            float w = 0;
            foreach (var l in LineWidths) w = Math.Max(w, l);
            return w;
        }
    }

    /// <summary>Lays out <paramref name="source"/> at <paramref name="fontSize"/>; <paramref name="wrapWidth"/> &lt;= 0 means no wrap.</summary>
    public void Build(string source, bool rich, bool bold, float fontSize, IFontMetrics fontMetrics, float wrapWidth = 0)
    {
        text = source ?? "";
        metrics = fontMetrics;
        size = fontSize;
        wrap = wrapWidth;
        baseBold = bold;
        boldDepth = 0;
        colorStack.Clear();
        Runs.Clear();
        LineWidths.Clear();
        // The first line exists before any text is read, so empty text still gives a LineCount of
        // 1 and AddRun can index LineWidths by line.
        LineWidths.Add(0);
        line = 0;
        x = 0;

        var n = text.Length;
        var segStart = 0;
        var i = 0;
        while (i < n)
        {
            var c = text[i];
            if (c == '\n' || c == '\r')
            {
                // Both characters end the segment but '\n' alone starts a line, so "\r\n" makes
                // one break and neither character lands in a run.
                AddSegment(segStart, i);
                if (c == '\n') NewLine();
                i++;
                segStart = i;
                continue;
            }
            // When TryTag refuses, the scan steps on by one and the '<' stays in the segment as
            // visible text.
            if (rich && c == '<' && TryTag(i, out var tagLength, out var tag, out var tagColor))
            {
                // The text before the tag keeps the style it was written in.
                AddSegment(segStart, i);
                ApplyTag(tag, tagColor);
                i += tagLength;
                segStart = i;
                continue;
            }
            i++;
        }
        AddSegment(segStart, n);
    }

    private void NewLine()
    {
        line++;
        x = 0;
        LineWidths.Add(0);
    }

    private float Measure(int start, int end) => end > start ? metrics.Measure(text.AsSpan(start, end - start), size, IsBold).X : 0f;

    private bool IsBold => baseBold || boldDepth > 0;

    /// <summary>
    /// Wraps greedily, one chunk at a time. With wrap 50 and characters 10 wide, "aaa bbb" accepts
    /// "aaa" (30), finds "aaa bbb" too wide (70), emits "aaa", starts a line, skips the space and
    /// emits "bbb" at x 0.
    /// </summary>
    private void AddSegment(int start, int end)
    {
        if (end <= start) return;
        if (wrap <= 0)
        {
            AddRun(start, end);
            return;
        }
        var runStart = start;
        var i = start;
        while (i < end)
        {
            // A chunk is the spaces before a word plus the word.
            var j = i;
            while (j < end && text[j] == ' ') j++;
            while (j < end && text[j] != ' ') j++;
            // Content is either an earlier run on this line or accepted chunks of this one.
            // Without this test, a word wider than the wrap width would get a blank line before
            // it; as it is, the word stays whole and overflows.
            var hasContent = x > 0 || runStart < i;
            if (hasContent && x + Measure(runStart, j) > wrap)
            {
                AddRun(runStart, i);
                NewLine();
                while (i < end && text[i] == ' ') i++;
                runStart = i;
                if (i >= j) continue;
            }
            i = j;
        }
        AddRun(runStart, end);
    }

    private void AddRun(int start, int end)
    {
        if (end <= start) return;
        var w = Measure(start, end);
        var run = new LaidRun
        {
            Start = start,
            Length = end - start,
            Line = line,
            X = x,
            Width = w,
            Bold = IsBold,
            HasColor = colorStack.Count > 0,
            Color = colorStack.Count > 0 ? colorStack[^1] : default,
        };
        Runs.Add(run);
        x += w;
        if (x > LineWidths[line]) LineWidths[line] = x;
    }

    private enum Tag { Ignored, Bold, EndBold, Color, EndColor }

    /// <summary>
    /// Returns true for a tag to be removed from the text. At most 63 characters may stand between
    /// the brackets, names are case-sensitive, and a colour that fails to parse leaves the whole
    /// tag visible.
    /// </summary>
    private bool TryTag(int at, out int length, out Tag kind, out Color color)
    {
        length = 0;
        kind = Tag.Ignored;
        color = default;
        var close = text.IndexOf('>', at + 1);
        if (close < 0 || close - at > 64) return false;
        var tag = text.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        switch (tag)
        {
            case "b":
                kind = Tag.Bold;
                return true;
            case "/b":
                kind = Tag.EndBold;
                return true;
            case "i" or "/i" or "/size":
                return true;
            case "/color":
                kind = Tag.EndColor;
                return true;
        }
        if (tag.StartsWith("size=")) return true;
        if (!tag.StartsWith("color=")) return false;
        var value = tag[6..].Trim('"').Trim('\'');
        if (!Color.TryParse(value, out color)) return false;
        kind = Tag.Color;
        return true;
    }

    private void ApplyTag(Tag kind, Color color)
    {
        switch (kind)
        {
            case Tag.Bold:
                boldDepth++;
                break;
            case Tag.EndBold:
                // A closing tag with no open partner is swallowed without effect, which keeps the
                // depth from going below zero.
                if (boldDepth > 0) boldDepth--;
                break;
            case Tag.Color:
                colorStack.Add(color);
                break;
            case Tag.EndColor:
                if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1);
                break;
        }
    }
}
