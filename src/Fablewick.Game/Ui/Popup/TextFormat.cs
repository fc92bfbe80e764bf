using System.Globalization;
using Fablewick.Game.App;

namespace Fablewick.Game.Ui.Popup;

/// <summary>Formats a text from a table without trusting its placeholders.</summary>
public static class TextFormat
{
    /// <summary>The formatted text; a text with broken placeholders is shown as it stands (logged once per text).</summary>
    public static string Safe(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            SDebug.LogWarning($"text: '{format}' has placeholders that do not fit {args.Length} value(s); shown unformatted");
            return format;
        }
    }
}
