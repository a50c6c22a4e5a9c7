namespace Velmora.Engine.Logging;

using System.Globalization;
using System.Text;

/// <summary>Text from files, names and arguments made safe for one line of a log or a message.</summary>
public static class LogText
{
    /// <summary>Control characters and lone surrogates as escapes (\n, \t, \u0000 …), so that the text stays on its line.</summary>
    public static string Escape(string text)
    {
        if (IsPlain(text)) return text;
        var b = new StringBuilder(text.Length + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                b.Append(c).Append(text[++i]);
                continue;
            }
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                _ => c.ToString(),
            });
        }
        return b.ToString();
    }

    private static bool IsPlain(string text)
    {
        foreach (char c in text)
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') return false;
        return true;
    }
}
