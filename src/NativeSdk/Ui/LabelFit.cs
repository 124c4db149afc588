using System.Globalization;
using System.Text;
using Engine.UI;

namespace NativeSdk.Ui;

/// <summary>Breaks a label's text into lines that fit its width, at word ends, or between any two characters of scripts written without spaces.</summary>
internal static class LabelFit
{
    /// <summary>Sets the label to <paramref name="text"/> broken into lines; true when every line and their height fit its rectangle.</summary>
    public static bool Wrap(Text label, string text)
    {
        var width = label.Rect.Width;
        var lines = new StringBuilder();
        var line = string.Empty;
        void Break()
        {
            lines.Append(line.TrimEnd()).Append('\n');
            line = string.Empty;
        }

        foreach (var piece in Pieces(text))
        {
            if (WidthOf(label, (line + piece).TrimEnd()) <= width)
            {
                line += piece;
                continue;
            }

            if (line.Length > 0)
            {
                Break();
            }

            // A word wider than the line, such as an address, is broken between any two characters.
            var characters = StringInfo.GetTextElementEnumerator(piece.TrimStart());
            while (characters.MoveNext())
            {
                var character = characters.GetTextElement();
                if (line.Length > 0 && WidthOf(label, line + character) > width)
                {
                    Break();
                }

                line += character;
            }
        }

        label.Value = lines.Append(line.TrimEnd()).ToString();
        var bounds = label.Layout.Bounds;
        return bounds.Width <= width + 0.5f && bounds.Height <= label.Rect.Height + 0.5f;
    }

    /// <summary>Wraps the label at its font size, and makes it smaller, down to <paramref name="minSize"/>, until it fits.</summary>
    public static void Fit(Text label, string text, int minSize)
    {
        while (!Wrap(label, text) && label.FontSize > minSize)
        {
            label.FontSize--;
        }
    }

    private static float WidthOf(Text label, string line)
    {
        label.Value = line;
        return label.Layout.Bounds.Width;
    }

    /// <summary>Words with the space before them; a character of a script without spaces is a piece of its own.</summary>
    private static IEnumerable<string> Pieces(string text)
    {
        var piece = new StringBuilder();
        foreach (var c in text)
        {
            if ((c == ' ' && piece.Length > 0 && piece[^1] != ' ') || (IsUnspaced(c) && piece.Length > 0))
            {
                yield return piece.ToString();
                piece.Clear();
            }

            piece.Append(c);
        }

        if (piece.Length > 0)
        {
            yield return piece.ToString();
        }
    }

    private static bool IsUnspaced(char c) => c is >= '\u3000' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';
}
