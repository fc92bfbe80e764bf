using System.Text;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Logging;

namespace Fablewick.Rules;

/// <summary>
/// The server's log, through Microsoft.Extensions.Logging: <see cref="Provider"/> writes to standard error and
/// to server.log in the data folder (created readable by its owner only), and the HTTP host hands the same
/// provider to its own logging. Callers never pass tokens or keys. Every message is cleaned: control characters
/// are escaped (a value holding a newline cannot forge a line) and a message is cut at <see cref="kMAX_MESSAGE"/>
/// characters. Refusals of calls from outside go through <see cref="Refused"/>: short, and at most a few a second.
/// </summary>
public sealed class ServerLog : IDisposable
{
    public const int kMAX_MESSAGE = 2000;
    /// <summary>Longest single outside value (a name, a member) that <see cref="Value"/> keeps.</summary>
    public const int kMAX_VALUE = 120;
    /// <summary>Longest refusal line: whoever sends forged calls cannot make the log grow faster than this many bytes a line.</summary>
    public const int kMAX_REFUSAL = 240;

    readonly ILoggerFactory m_Factory;
    readonly ILogger m_Logger;
    // A burst of 20 refusal lines, then 2 a second; the lines held back are counted and told with the next one.
    readonly TokenBucketRateLimiter m_Refusals = new(new TokenBucketRateLimiterOptions
    {
        TokenLimit = 20, TokensPerPeriod = 2, ReplenishmentPeriod = TimeSpan.FromSeconds(1), QueueLimit = 0, AutoReplenishment = true,
    });
    long m_HeldBack;

    public ServerLog(string? dataFolder, bool toConsole = true)
    {
        Provider = new ServerLogProvider(dataFolder, toConsole);
        m_Factory = LoggerFactory.Create(b => b.AddProvider(Provider).SetMinimumLevel(LogLevel.Information));
        m_Logger = m_Factory.CreateLogger("fablewick");
    }

    /// <summary>The provider behind this log (escaping, owner-only file), for a host's own logging.</summary>
    public ServerLogProvider Provider { get; }

    public void Info(string message) => m_Logger.LogInformation("{Message}", message);
    public void Warn(string message) => m_Logger.LogWarning("{Message}", message);
    public void Error(string message) => m_Logger.LogError("{Message}", message);

    /// <summary>A call from outside was refused: logged cut to <see cref="kMAX_REFUSAL"/> characters, and only while the rate allows.</summary>
    public void Refused(string message)
    {
        using var lease = m_Refusals.AttemptAcquire();
        if (!lease.IsAcquired) { Interlocked.Increment(ref m_HeldBack); return; }
        long held = Interlocked.Exchange(ref m_HeldBack, 0);
        m_Logger.LogWarning("{Message}", Clean(message, kMAX_REFUSAL) + (held > 0 ? $" ({held} more refusals not logged)" : ""));
    }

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

    public void Dispose()
    {
        m_Factory.Dispose();
        m_Refusals.Dispose();
        Provider.Dispose();
    }
}

/// <summary>
/// Writes every log entry as one cleaned line, "TIME LEVEL message", to standard error and to server.log
/// (owner-only; an older file readable by others is tightened). Lines of other categories (the web host's)
/// carry their category.
/// </summary>
public sealed class ServerLogProvider : ILoggerProvider
{
    readonly object m_Lock = new();
    readonly StreamWriter? m_File;
    readonly bool m_ToConsole;
    bool m_Disposed;

    public ServerLogProvider(string? dataFolder, bool toConsole)
    {
        m_ToConsole = toConsole;
        if (dataFolder == null) return;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var path = Path.Combine(dataFolder, "server.log");
            m_File = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { m_File = null; }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName == "fablewick" ? null : categoryName);

    void Write(LogLevel level, string? category, string message)
    {
        var name = level switch { LogLevel.Critical or LogLevel.Error => "error", LogLevel.Warning => "warn", LogLevel.Information => "info", _ => "debug" };
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {name} {(category != null ? category + ": " : "")}{ServerLog.Clean(message)}";
        lock (m_Lock)
        {
            if (m_Disposed) return;
            if (m_ToConsole) Console.Error.WriteLine(line);
            m_File?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Disposed = true;
            m_File?.Dispose();
        }
    }

    sealed class Logger(ServerLogProvider provider, string? category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var message = formatter(state, exception);
            // A stack trace has no place here: the exception's kind and message say what failed.
            if (exception != null) message += $" ({exception.GetType().Name}: {exception.Message})";
            provider.Write(logLevel, category, message);
        }
    }
}
