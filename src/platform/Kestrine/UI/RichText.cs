using System.Globalization;
using System.Text;

namespace Kestrine.UI;

/// <summary>
/// A stretch of text in one style. Null size or colour means the text component's own; sizes are reference pixels.
/// </summary>
public readonly record struct TextRun(string Text, float? Size, Color? Color, bool Bold, bool Italic, bool Underline, string? Link);

/// <summary>
/// Splits rich text into style runs. Tags: &lt;size=N&gt;, &lt;color=#RRGGBB(AA)|name&gt;, &lt;b&gt;, &lt;i&gt;, &lt;u&gt;,
/// &lt;link="id"&gt; and their closing tags; &lt;noparse&gt;...&lt;/noparse&gt; keeps what it holds as written (see
/// <see cref="Escape"/>). Anything else in angle brackets, and a closing tag with nothing open, stays in the text as
/// written. Pure function; any thread.
/// </summary>
public static class RichText
{
    /// <summary>The runs of a text; with richText false the whole text is one plain run.</summary>
    public static List<TextRun> Parse(string text, bool richText = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }
        if (!richText)
        {
            runs.Add(new TextRun(text, null, null, false, false, false, null));
            return runs;
        }
        var state = new State();
        var pending = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && text.AsSpan(i).StartsWith(NOPARSE_OPEN, StringComparison.Ordinal))
            {
                var from = i + NOPARSE_OPEN.Length;
                var end = text.IndexOf(NOPARSE_CLOSE, from, StringComparison.Ordinal);
                var to = end < 0 ? text.Length : end;
                pending.Append(text, from, to - from);
                i = end < 0 ? text.Length : end + NOPARSE_CLOSE.Length;
                continue;
            }
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var nextOpen = text.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    var before = state.Snapshot();
                    if (state.Apply(text.AsSpan(i + 1, close - i - 1)))
                    {
                        if (!state.SameStyle(before))
                        {
                            Flush(runs, pending, before);
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            pending.Append(c);
            i++;
        }
        Flush(runs, pending, state.Snapshot());
        return runs;
    }

    const string NOPARSE_OPEN = "<noparse>";
    const string NOPARSE_CLOSE = "</noparse>";

    /// <summary>
    /// Text from outside (a decoded id, a user's input) made safe to join into rich text: it shows exactly as written,
    /// tags included. Pieces are wrapped in noparse; a closing noparse inside stays outside them, where a closing tag
    /// with nothing open is plain text.
    /// </summary>
    public static string Escape(string text) =>
        string.IsNullOrEmpty(text) ? "" : string.Join(NOPARSE_CLOSE, text.Split(NOPARSE_CLOSE).Select(static p => p.Length == 0 ? "" : NOPARSE_OPEN + p + NOPARSE_CLOSE));

    /// <summary>The text with every recognised tag removed.</summary>
    public static string StripTags(string text) => string.Concat(Parse(text).Select(r => r.Text));

    static void Flush(List<TextRun> runs, StringBuilder pending, StyleSnapshot style)
    {
        if (pending.Length == 0)
        {
            return;
        }
        var s = pending.ToString();
        pending.Clear();
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Size == style.Size && last.Color == style.Color && last.Bold == style.Bold && last.Italic == style.Italic && last.Underline == style.Underline && last.Link == style.Link)
            {
                runs[^1] = last with { Text = last.Text + s };
                return;
            }
        }
        runs.Add(new TextRun(s, style.Size, style.Color, style.Bold, style.Italic, style.Underline, style.Link));
    }

    readonly record struct StyleSnapshot(float? Size, Color? Color, bool Bold, bool Italic, bool Underline, string? Link);

    sealed class State
    {
        readonly List<float> mSizes = new();
        readonly List<Color> mColors = new();
        readonly List<string> mLinks = new();
        int mBold;
        int mItalic;
        int mUnderline;

        public StyleSnapshot Snapshot() => new(
            mSizes.Count > 0 ? mSizes[^1] : null,
            mColors.Count > 0 ? mColors[^1] : null,
            mBold > 0,
            mItalic > 0,
            mUnderline > 0,
            mLinks.Count > 0 ? mLinks[^1] : null);

        public bool SameStyle(StyleSnapshot other) => Snapshot() == other;

        /// <summary>Applies a tag (the text between the brackets); false when it is not one this parser knows.</summary>
        public bool Apply(ReadOnlySpan<char> tag)
        {
            if (tag.Length == 0)
            {
                return false;
            }
            if (tag[0] == '/')
            {
                return Close(tag[1..].Trim());
            }
            if (Is(tag, "b"))
            {
                mBold++;
                return true;
            }
            if (Is(tag, "i"))
            {
                mItalic++;
                return true;
            }
            if (Is(tag, "u"))
            {
                mUnderline++;
                return true;
            }
            var eq = tag.IndexOf('=');
            if (eq <= 0)
            {
                return false;
            }
            var name = tag[..eq].Trim();
            var value = Unquote(tag[(eq + 1)..].Trim());
            if (Is(name, "size"))
            {
                if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0 && float.IsFinite(size))
                {
                    mSizes.Add(size);
                    return true;
                }
                return false;
            }
            if (Is(name, "color"))
            {
                if (value.Length > 0 && Color.TryParse(value.ToString(), out var color))
                {
                    mColors.Add(color);
                    return true;
                }
                return false;
            }
            if (Is(name, "link"))
            {
                mLinks.Add(value.ToString());
                return true;
            }
            return false;
        }

        bool Close(ReadOnlySpan<char> name)
        {
            if (Is(name, "b"))
            {
                return Pop(ref mBold);
            }
            if (Is(name, "i"))
            {
                return Pop(ref mItalic);
            }
            if (Is(name, "u"))
            {
                return Pop(ref mUnderline);
            }
            if (Is(name, "size"))
            {
                return Pop(mSizes);
            }
            if (Is(name, "color"))
            {
                return Pop(mColors);
            }
            if (Is(name, "link"))
            {
                return Pop(mLinks);
            }
            return false;
        }

        static bool Pop(ref int depth)
        {
            if (depth == 0)
            {
                return false;
            }
            depth--;
            return true;
        }

        static bool Pop<T>(List<T> stack)
        {
            if (stack.Count == 0)
            {
                return false;
            }
            stack.RemoveAt(stack.Count - 1);
            return true;
        }

        static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

        static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        {
            if (v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\''))
            {
                return v[1..^1];
            }
            return v;
        }
    }
}
