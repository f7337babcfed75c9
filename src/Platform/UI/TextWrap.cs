namespace Strikeline.Platform;

/// <summary>One line of wrapped text: a range of the text (UTF-16 indices) and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Measures a range of a text at the size being laid out.</summary>
public interface ITextRangeMeasurer
{
    float Width(string text, int start, int length);
}

/// <summary>
/// Breaks text into lines no wider than a width: at line breaks, then between words; a word wider than the whole
/// width is broken between characters. Spaces at a break are dropped. Fills a reused list (no allocation).
/// </summary>
public static class TextWrap
{
    public static void Lines(string text, float maxWidth, ITextRangeMeasurer m, List<TextLine> lines, bool wrap = true)
    {
        lines.Clear();
        int n = text.Length, para = 0;
        while (para <= n)
        {
            int end = text.IndexOf('\n', para);
            if (end < 0) end = n;
            int paraEnd = end > para && text[end - 1] == '\r' ? end - 1 : end;
            if (!wrap || maxWidth <= 0f) lines.Add(new TextLine(para, paraEnd - para, m.Width(text, para, paraEnd - para)));
            else BreakParagraph(text, para, paraEnd, maxWidth, m, lines);
            if (end >= n) break;
            para = end + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, float maxWidth, ITextRangeMeasurer m, List<TextLine> lines)
    {
        int lineStart = start;
        if (start == end) { lines.Add(new TextLine(start, 0, 0f)); return; }
        while (lineStart < end)
        {
            // the longest run of whole words that fits
            int fit = -1;
            float fitWidth = 0f;
            int i = lineStart;
            while (i <= end)
            {
                int wordEnd = i;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                float w = m.Width(text, lineStart, wordEnd - lineStart);
                if (w > maxWidth && fit >= 0) break;
                if (w > maxWidth) { fit = -1; break; }
                fit = wordEnd; fitWidth = w;
                if (wordEnd >= end) break;
                i = wordEnd + 1;
            }
            if (fit < 0)
            {
                // the first word alone is too wide: as many characters as fit (at least one)
                int k = lineStart + 1;
                while (k < end && text[k] != ' ' && m.Width(text, lineStart, k + 1 - lineStart) <= maxWidth) k++;
                fit = k; fitWidth = m.Width(text, lineStart, k - lineStart);
            }
            lines.Add(new TextLine(lineStart, fit - lineStart, fitWidth));
            lineStart = fit;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }
}
