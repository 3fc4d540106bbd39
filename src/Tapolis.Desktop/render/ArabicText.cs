using System.Text;

namespace Tapolis.Desktop.Render;

/// <summary>
/// Arabic and Persian text as it must be laid out for a font system that draws one glyph per character,
/// left to right: each letter takes the form it has between its neighbours (from the presentation
/// forms the fallback face carries), lam and alef join into one, and each right-to-left run is put in
/// the order it is seen. Text without Arabic letters comes back as it is.
/// </summary>
internal static class ArabicText
{
    // Each letter: its isolated form, and whether it also joins the letter after it (dual-joining);
    // the others join only the one before. Forms follow the isolated one: final, then initial, medial.
    private static readonly Dictionary<char, (char Isolated, bool Dual)> Letters = Build();

    private static Dictionary<char, (char, bool)> Build()
    {
        var d = new Dictionary<char, (char, bool)>();
        void Add(int letter, int isolated, bool dual) => d[(char)letter] = ((char)isolated, dual);
        Add(0x0622, 0xFE81, false); Add(0x0623, 0xFE83, false); Add(0x0624, 0xFE85, false); Add(0x0625, 0xFE87, false);
        Add(0x0626, 0xFE89, true); Add(0x0627, 0xFE8D, false); Add(0x0628, 0xFE8F, true); Add(0x0629, 0xFE93, false);
        Add(0x062A, 0xFE95, true); Add(0x062B, 0xFE99, true); Add(0x062C, 0xFE9D, true); Add(0x062D, 0xFEA1, true);
        Add(0x062E, 0xFEA5, true); Add(0x062F, 0xFEA9, false); Add(0x0630, 0xFEAB, false); Add(0x0631, 0xFEAD, false);
        Add(0x0632, 0xFEAF, false); Add(0x0633, 0xFEB1, true); Add(0x0634, 0xFEB5, true); Add(0x0635, 0xFEB9, true);
        Add(0x0636, 0xFEBD, true); Add(0x0637, 0xFEC1, true); Add(0x0638, 0xFEC5, true); Add(0x0639, 0xFEC9, true);
        Add(0x063A, 0xFECD, true); Add(0x0641, 0xFED1, true); Add(0x0642, 0xFED5, true); Add(0x0643, 0xFED9, true);
        Add(0x0644, 0xFEDD, true); Add(0x0645, 0xFEE1, true); Add(0x0646, 0xFEE5, true); Add(0x0647, 0xFEE9, true);
        Add(0x0648, 0xFEED, false); Add(0x0649, 0xFEEF, false); Add(0x064A, 0xFEF1, true);
        // Persian letters.
        Add(0x067E, 0xFB56, true); Add(0x0686, 0xFB7A, true); Add(0x0698, 0xFB8A, false); Add(0x06A9, 0xFB8E, true);
        Add(0x06AF, 0xFB92, true); Add(0x06CC, 0xFBFC, true);
        return d;
    }

    private const char Lam = '\u0644';
    private const char Tatweel = '\u0640';

    /// <summary>Lam followed by an alef: the isolated ligature (the final one follows it).</summary>
    private static char? LamAlef(char alef) => alef switch
    {
        '\u0622' => '\uFEF5',
        '\u0623' => '\uFEF7',
        '\u0625' => '\uFEF9',
        '\u0627' => '\uFEFB',
        _ => null,
    };

    // Only letters and their marks run right to left: digits, separators and the bidi marks that some
    // cultures put into numbers keep a number in the order it is written.
    private static bool IsRtl(char c) =>
        (c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') && (char.IsLetter(c) || IsMark(c));

    // Vowel marks sit on a letter and do not break its joining.
    private static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    private static bool Joins(char c) => Letters.ContainsKey(c) || c == Tatweel;

    private static bool JoinsNext(char c) => c == Tatweel || Letters.TryGetValue(c, out var l) && l.Dual;

    /// <summary>The line as it is to be drawn from left to right.</summary>
    public static string Visual(string line)
    {
        foreach (var c in line)
            if (IsRtl(c)) return Reorder(Shape(line));
        return line;
    }

    /// <summary>Each letter in the form its neighbours ask for, lam-alef joined, still in logical order.</summary>
    public static string Shape(string text)
    {
        var s = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!Letters.TryGetValue(c, out var letter))
            {
                s.Append(c);
                continue;
            }
            var before = Neighbour(text, i, -1);
            var joinsBefore = before is { } b && JoinsNext(b);
            if (c == Lam && Neighbour(text, i, +1) is { } next && LamAlef(next) is { } ligature)
            {
                s.Append(joinsBefore ? (char)(ligature + 1) : ligature);
                i = text.IndexOf(next, i + 1);
                continue;
            }
            var joinsAfter = letter.Dual && Neighbour(text, i, +1) is { } a && Joins(a);
            var form = joinsBefore && joinsAfter ? 3 : joinsAfter ? 2 : joinsBefore ? 1 : 0;
            s.Append((char)(letter.Isolated + form));
        }
        return s.ToString();
    }

    private static char? Neighbour(string text, int i, int step)
    {
        for (var j = i + step; j >= 0 && j < text.Length; j += step)
        {
            if (IsMark(text[j])) continue;
            return text[j];
        }
        return null;
    }

    /// <summary>
    /// Right-to-left runs (Arabic letters, with the spaces and marks between them) are reversed in place;
    /// a line that begins in Arabic reads from the right, so its runs come in reverse order too.
    /// </summary>
    public static string Reorder(string shaped)
    {
        var runs = new List<(string Text, bool Rtl)>();
        var i = 0;
        while (i < shaped.Length)
        {
            var rtl = IsRtl(shaped[i]);
            var j = i + 1;
            while (j < shaped.Length)
            {
                var c = shaped[j];
                var cRtl = IsRtl(c);
                // A space between two Arabic words belongs to their run.
                if (rtl && c == ' ' && j + 1 < shaped.Length && IsRtl(shaped[j + 1])) { j++; continue; }
                if (cRtl != rtl) break;
                j++;
            }
            var run = shaped[i..j];
            runs.Add((rtl ? new string(run.Reverse().ToArray()) : run, rtl));
            i = j;
        }
        var firstStrong = runs.FirstOrDefault(r => r.Rtl || r.Text.Any(char.IsLetter));
        if (firstStrong.Rtl) runs.Reverse();
        return string.Concat(runs.Select(r => r.Text));
    }
}
