/*
 * Formats each message with a level prefix and sends it to standard error, to log.txt with a UTC
 * time, and then to the Messages event. All the public methods end in Write, which opens the file
 * on first use through OpenFile. One lock covers the output, so lines from several threads do not
 * mix.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Services;

public enum LogLevel { Info, Warning, Error }

/// <summary>Writes to standard error and to log.txt in the data folder.</summary>
public static class Log
{
    static readonly object s_Lock = new();
    static StreamWriter? s_File;
    static string? s_FilePath;

    /// <summary>Every message, for tests and in-game consoles. Called on the thread that logged.</summary>
    public static event Action<LogLevel, string>? Messages;

    /// <summary>When false, nothing goes to standard error (tests that expect warnings keep output clean).</summary>
    public static bool WriteToStderr { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Assert(bool condition, string message)
    {
        if (!condition)
            Write(LogLevel.Error, "assertion failed: " + message);
    }

    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where}: {e}");

    static void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "[warn] " + message,
            LogLevel.Error => "[error] " + message,
            _ => "[info] " + message,
        };
        lock (s_Lock)
        {
            if (WriteToStderr)
                Console.Error.WriteLine(line);
            try
            {
                OpenFile();
                if (s_File != null)
                {
                    s_File.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff "));
                    s_File.WriteLine(line);
                    // Flushed after each line so that the last messages before a crash are not
                    // left in the writer's buffer.
                    s_File.Flush();
                }
            }
            catch (IOException)
            {
                // With no writer, the next message tries to open the file again.
                s_File = null; // a full or read-only disk must not stop the game
            }
        }
        // Raised outside the lock, so a slow handler does not hold up other threads. A handler
        // that logs will be called again for its own message.
        Messages?.Invoke(level, message);
    }

    static void OpenFile()
    {
        string path = Path.Combine(Application.PersistentDataPath, "log.txt");
        // The path is compared each time, so a changed data folder moves the log there with the
        // next message.
        if (s_File != null && s_FilePath == path)
            return;
        s_File?.Dispose();
        s_File = null;
        s_FilePath = path;
        Directory.CreateDirectory(Application.PersistentDataPath);
        // Appending keeps earlier lines, and the sharing mode lets other programs open the log
        // while it is in use.
        s_File = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
    }

    /// <summary>
    /// Releases the file, but logging still works: the next message opens it again.
    /// </summary>
    internal static void CloseFile()
    {
        lock (s_Lock)
        {
            s_File?.Dispose();
            s_File = null;
            s_FilePath = null;
        }
    }
}
