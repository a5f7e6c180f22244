namespace Blueline.Platform.Window;

/// <summary>Breaks text into lines that fit a width: at line breaks, then between words.</summary>
internal static class TextWrap
{
    /// <summary>
    /// A single word wider than the line stays whole on its own line (cutting it would be worse);
    /// <paramref name="maxWidth"/> infinite means only the text's own line breaks count.
    /// </summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (float.IsInfinity(maxWidth) || measure(para) <= maxWidth) { lines.Add(para); continue; }
            string current = "";
            foreach (var word in para.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var trial = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(trial) > maxWidth) { lines.Add(current); current = word; }
                else current = trial;
            }
            lines.Add(current);
        }
        return lines;
    }
}
