/*
 * Small stateless helpers for checking, formatting and cutting strings, and for converting between
 * DateTime and milliseconds since the Unix epoch. The string helpers return new values and leave
 * their input alone, except Clear, which empties the builder it is given.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Fablewick.Game.Text;

public static partial class TextExtension
{
    /// <summary>
    /// The plus sign demands at least one character, so an empty string fails; accented letters
    /// fail as well.
    /// </summary>
    [GeneratedRegex("^[a-zA-Z0-9]+$")]
    private static partial Regex EnglishAndNumber();

    public static bool IsEnglishAndNumber(string? text) => text != null && EnglishAndNumber().IsMatch(text);

    /// <summary>Every character is a letter, a digit or a combining mark (no spaces or symbols).</summary>
    public static bool IsUnicodeCategory(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        foreach (char c in text)
        {
            var cat = char.GetUnicodeCategory(c);
            // Marks are accepted beside letters because scripts such as Hindi write vowel signs as
            // combining marks, which IsLetterOrDigit rejects.
            bool ok = char.IsLetterOrDigit(c) || cat == UnicodeCategory.NonSpacingMark || cat == UnicodeCategory.SpacingCombiningMark;
            if (!ok)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The invariant culture fixes the comma as separator on any device: 1234567 gives "1,234,567"
    /// and 0 gives "0".
    /// </summary>
    public static string ParseToCashFormat(int value) => string.Format(CultureInfo.InvariantCulture, "{0:#,##0}", value);

    /// <summary>
    /// Text that is not a plain int comes back unchanged, including "3000000000", which exceeds the
    /// int range, and "1,234", which already has a separator.
    /// </summary>
    public static string ParseToCashFormat(string text)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? ParseToCashFormat(value) : text;

    public static void Clear(StringBuilder builder) => builder.Clear();

    /// <summary>
    /// "a/b/c" gives "c", text without a slash comes back whole, and a trailing slash gives an
    /// empty string.
    /// </summary>
    public static string LastOfSlashString(string text)
    {
        int i = text.LastIndexOf('/');
        return i < 0 ? text : text[(i + 1)..];
    }

    public static string LastOfBackSlashString(string text)
    {
        int i = text.LastIndexOf('\\');
        return i < 0 ? text : text[(i + 1)..];
    }

    public static string AppendLastSlash(string text)
    {
        // Empty stays empty, so that a missing folder does not turn into the root path "/".
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        return text.EndsWith('/') ? text : text + "/";
    }
}

public static class TimeExtension
{
    /// <summary>
    /// ToUniversalTime treats a time of unspecified kind as local, so the kind must be right before
    /// the call.
    /// </summary>
    public static long ParseToEpoch(DateTime time)
        => (long)(time.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Milliseconds since the epoch of the local wall-clock reading (the offset kept in).</summary>
    public static long ParseToLocalEpoch(DateTime time)
        => (long)(DateTime.SpecifyKind(time.ToLocalTime(), DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds;

    public static DateTime ParseToGMTTime(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms);

    public static DateTime ParseToLocalTime(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms).ToLocalTime();
}
