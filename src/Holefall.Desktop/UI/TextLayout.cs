using System.Numerics;
using EngineColor = Holefall.Engine.Color;

namespace Holefall.Desktop;

/// <summary>A text broken into lines that fit a width, each line a row of coloured pieces.</summary>
internal sealed class TextLayout
{
    public readonly record struct Piece(string Text, EngineColor? Color, float Width)
    {
        /// <summary>The text as the window library takes it (UTF-8, zero-ended), made once with the layout rather than on every draw.</summary>
        public byte[] Utf8 { get; init; } = [0];
    }

    public sealed class Line
    {
        public List<Piece> Pieces { get; } = new();

        public float Width { get; set; }
    }

    public List<Line> Lines { get; } = new();

    // What the layout was made for; a change in any of these lays the text out again.
    public string Source = "";
    public float PixelSize;
    public float MaxWidth;
    public bool Rich;

    /// <summary>
    /// Lays out runs, breaking at spaces to stay within <paramref name="maxWidth"/> (0: no limit) and at newlines.
    /// Spaces at the end of a line are dropped: they draw nothing, and counted in its width they would
    /// pull a centred line half a space to the left.
    /// </summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, float maxWidth, float spacing, Func<string, float> measure)
    {
        var layout = new TextLayout();
        var line = new Line();
        layout.Lines.Add(line);

        void Add(string text, EngineColor? color)
        {
            float w = measure(text);
            if (line.Pieces.Count > 0) line.Width += spacing;
            line.Pieces.Add(new Piece(text, color, w) { Utf8 = System.Text.Encoding.UTF8.GetBytes(text + "\0") });
            line.Width += w;
        }

        void TrimEnd(Line l)
        {
            while (l.Pieces.Count > 0 && l.Pieces[^1].Text.EndsWith(' '))
            {
                var last = l.Pieces[^1];
                l.Pieces.RemoveAt(l.Pieces.Count - 1);
                l.Width -= last.Width + (l.Pieces.Count > 0 ? spacing : 0);
                var kept = last.Text.TrimEnd(' ');
                if (kept.Length == 0) continue;
                float w = measure(kept);
                l.Pieces.Add(last with { Text = kept, Width = w, Utf8 = System.Text.Encoding.UTF8.GetBytes(kept + "\0") });
                l.Width += w + (l.Pieces.Count > 1 ? spacing : 0);
            }

            if (l.Pieces.Count == 0) l.Width = 0;
        }

        foreach (var run in runs)
        {
            var paragraphs = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                {
                    TrimEnd(line);
                    line = new Line();
                    layout.Lines.Add(line);
                }

                foreach (var word in Words(paragraphs[p]))
                {
                    if (maxWidth > 0 && line.Pieces.Count > 0 && line.Width + spacing + measure(word.TrimEnd()) > maxWidth)
                    {
                        TrimEnd(line);
                        line = new Line();
                        layout.Lines.Add(line);
                        var trimmed = word.TrimStart();
                        if (trimmed.Length > 0) Add(trimmed, run.Color);
                        continue;
                    }

                    Add(word, run.Color);
                }
            }
        }

        TrimEnd(line);
        return layout;
    }

    /// <summary>
    /// What the text must be scaled by for its widest line to fit <paramref name="maxWidth"/>: 1 when
    /// every line fits (or there is no limit), less for a line that could not be broken small enough.
    /// </summary>
    public float FitScale(float maxWidth)
    {
        if (!(maxWidth > 0)) return 1f;
        float widest = 0;
        foreach (var line in Lines) widest = Math.Max(widest, line.Width);
        // The same slack the breaking allows, so rounding alone never shrinks a text.
        return widest > maxWidth + 1 ? maxWidth / widest : 1f;
    }

    /// <summary>Words with the spaces that follow them, so joining them gives the text back.</summary>
    private static IEnumerable<string> Words(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ') continue;
            int end = i;
            while (end + 1 < text.Length && text[end + 1] == ' ') end++;
            yield return text[start..(end + 1)];
            start = end + 1;
            i = end;
        }

        if (start < text.Length) yield return text[start..];
    }

    /// <summary>Top-left of each line for a block aligned in a box (screen pixels, y down).</summary>
    public IEnumerable<(Line Line, Vector2 TopLeft)> Place(Holefall.Engine.TextAnchor alignment, Raylib_cs.Rectangle box, float lineHeight)
    {
        for (int i = 0; i < Lines.Count; i++) yield return (Lines[i], TopLeft(i, alignment, box, lineHeight));
    }

    /// <summary>Where line <paramref name="i"/> starts; the drawer calls it per line, as an iterator would be garbage every frame.</summary>
    /// <param name="scale">Size drawn at over the size laid out at: line widths grow with it.</param>
    public Vector2 TopLeft(int i, Holefall.Engine.TextAnchor alignment, Raylib_cs.Rectangle box, float lineHeight, float scale = 1f)
    {
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float blockHeight = Lines.Count * lineHeight;
        float top = row switch
        {
            0 => box.Y,
            1 => box.Y + ((box.Height - blockHeight) / 2),
            _ => box.Y + box.Height - blockHeight,
        };
        float width = Lines[i].Width * scale;
        float left = col switch
        {
            0 => box.X,
            1 => box.X + ((box.Width - width) / 2),
            _ => box.X + box.Width - width,
        };
        return new Vector2(left, top + (i * lineHeight));
    }
}
