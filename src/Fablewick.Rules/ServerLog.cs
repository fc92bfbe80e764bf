using System.Text;

namespace Fablewick.Rules;

/// <summary>
/// Writes to standard error and to server.log in the data folder (created readable by its owner only).
/// Callers never pass tokens or keys. Every message is cleaned: control characters are escaped (a value
/// holding a newline cannot forge a line) and a message is cut at <see cref="kMAX_MESSAGE"/> characters.
/// </summary>
public sealed class ServerLog : IDisposable
{
    public const int kMAX_MESSAGE = 2000;
    /// <summary>Longest single outside value (a name, a member) that <see cref="Value"/> keeps.</summary>
    public const int kMAX_VALUE = 120;

    readonly object m_Lock = new();
    readonly StreamWriter? m_File;
    readonly bool m_ToConsole;

    public ServerLog(string? dataFolder, bool toConsole = true)
    {
        m_ToConsole = toConsole;
        if (dataFolder != null)
        {
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                var path = Path.Combine(dataFolder, "server.log");
                m_File = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
                // A log left by an older server may be readable by all: tighten it.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { m_File = null; }
        }
    }

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    /// <summary>Escapes control characters (\n, \u001b, …) and cuts the text at <paramref name="max"/> characters.</summary>
    public static string Clean(string? text, int max = kMAX_MESSAGE)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool clean = text.Length <= max;
        if (clean)
            foreach (var c in text)
                if (char.IsControl(c) || c is '\u2028' or '\u2029') { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        foreach (var c in text)
        {
            if (sb.Length >= max) { sb.Append("…(cut)"); break; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>One outside value for a log line: cleaned and cut short.</summary>
    public static string Value(string? text) => Clean(text, kMAX_VALUE);

    void Write(string level, string message)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {Clean(message)}";
        lock (m_Lock)
        {
            if (m_ToConsole) Console.Error.WriteLine(line);
            m_File?.WriteLine(line);
        }
    }

    public void Dispose() { lock (m_Lock) m_File?.Dispose(); }
}
