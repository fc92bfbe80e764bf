/*
 * Stamps each message with the UTC time and its level, then writes it to standard error, to the
 * file or to both. One lock covers both writes and Dispose, so lines from several threads come out
 * whole and in one order.
 */
namespace Fablewick.Server;

/// <summary>Writes to standard error and to server.log in the data folder. Callers never pass tokens or keys.</summary>
public sealed class ServerLog : IDisposable
{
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
                // FileShare.ReadWrite lets others open the log while it grows, and AutoFlush hands
                // each line on at once.
                m_File = new StreamWriter(new FileStream(Path.Combine(dataFolder, "server.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (IOException) { m_File = null; }
        }
    }

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    void Write(string level, string message)
    {
        // Stamped before the lock is taken, so neighbouring lines may be slightly out of time
        // order.
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}";
        lock (m_Lock)
        {
            if (m_ToConsole) Console.Error.WriteLine(line);
            m_File?.WriteLine(line);
        }
    }

    public void Dispose() { lock (m_Lock) m_File?.Dispose(); }
}
