using System.Globalization;

namespace Tapolis.Game.Tests.Core;

/// <summary>Runs a test under another current culture and puts the old one back afterwards.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo previous;
    private readonly CultureInfo previousUi;

    public CultureScope(string name)
    {
        previous = CultureInfo.CurrentCulture;
        previousUi = CultureInfo.CurrentUICulture;
        Culture = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentCulture = Culture;
        CultureInfo.CurrentUICulture = Culture;
    }

    public CultureInfo Culture { get; }

    /// <summary>
    /// A text written with ".", "-" and "+" as it reads in this culture. The letters "e" and "E" stay.
    /// </summary>
    public string Localise(string text)
    {
        var format = Culture.NumberFormat;
        var result = new System.Text.StringBuilder(text.Length + 4);
        foreach (char c in text)
        {
            result.Append(c switch
            {
                '.' => format.NumberDecimalSeparator,
                '-' => format.NegativeSign,
                '+' => format.PositiveSign,
                _ => c.ToString(),
            });
        }
        return result.ToString();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = previous;
        CultureInfo.CurrentUICulture = previousUi;
    }
}
