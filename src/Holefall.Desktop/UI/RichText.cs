using EngineColor = Holefall.Engine.Color;

namespace Holefall.Desktop;

/// <summary>A piece of text in one colour; a null colour is the text's own.</summary>
public readonly record struct TextRun(string Text, EngineColor? Color);

/// <summary>
/// Splits text with colour tags (&lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt;,
/// closed by &lt;/color&gt;, nestable) into runs. Bold, italic and size tags are dropped (one font,
/// one size per text); anything else that looks like a tag stays as written.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colours = new Stack<EngineColor>();
        var current = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out var tag))
            {
                bool known = true;
                if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                {
                    var value = tag[6..].Trim('"', '\'');
                    if (EngineColor.TryParse(value, out var c))
                    {
                        Flush();
                        colours.Push(c);
                    }
                    else
                    {
                        known = false;
                    }
                }
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colours.Count > 0)
                {
                    Flush();
                    colours.Pop();
                }
                else if (!IsDropped(tag))
                {
                    known = false;
                }

                if (known)
                {
                    i = end + 1;
                    continue;
                }
            }

            current.Append(text[i]);
            i++;
        }

        Flush();
        return runs;

        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), colours.Count > 0 ? colours.Peek() : null));
            current.Clear();
        }
    }

    /// <summary>The text without any tag that <see cref="Parse"/> understands.</summary>
    public static string Plain(string text) => string.Concat(Parse(text).Select(r => r.Text));

    private static bool IsDropped(string tag)
    {
        var t = tag.ToLowerInvariant();
        return t is "b" or "/b" or "i" or "/i" or "/size" || t.StartsWith("size=", StringComparison.Ordinal);
    }

    private static bool TryTag(string text, int start, out int end, out string tag)
    {
        end = text.IndexOf('>', start + 1);
        tag = "";
        if (end < 0) return false;
        tag = text[(start + 1)..end];
        return tag.Length > 0 && !tag.Contains('<');
    }
}
