using System.Text;

namespace QUORVEX.Tools.Wrapper;

/// <summary>The escaping of a mail link's subject and body: UTF-8 bytes, "+" for a space, "%xx" for the rest that is not plain.</summary>
internal static class MailLink
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>The escaped text; an absent text gives the empty text.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var escaped = new StringBuilder(text.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
            {
                escaped.Append('+');
            }
            else if (b < 32 || b > 126 || Reserved.Contains((char)b, StringComparison.Ordinal))
            {
                escaped.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append((char)b);
            }
        }

        return escaped.ToString();
    }
}
