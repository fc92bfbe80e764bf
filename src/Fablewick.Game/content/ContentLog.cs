namespace Fablewick;

/// <summary>Where content delivery reports; the start-up code points it at the engine's log.</summary>
public static class ContentLog
{
    public static Action<string> OnInfo = m => Console.Error.WriteLine(m);
    public static Action<string> OnWarning = m => Console.Error.WriteLine("warning: " + m);
    public static Action<string> OnError = m => Console.Error.WriteLine("error: " + m);

    public static void Info(string message) => OnInfo(message);
    public static void Warning(string message) => OnWarning(message);
    public static void Error(string message) => OnError(message);
}
