using System.Diagnostics;

namespace Fablewick.Game.App;

/// <summary>Thin logging facade over the engine's log.</summary>
public static class SDebug
{
#if DEBUG
    public static readonly bool isDebugBuild = true;
#else
    public static readonly bool isDebugBuild = false;
#endif

    public static void Log(object? message) => Fablewick.Engine.Services.Log.Info(message?.ToString() ?? "null");

    public static void LogWarning(object? message) => Fablewick.Engine.Services.Log.Warning(message?.ToString() ?? "null");

    public static void LogError(object? message) => Fablewick.Engine.Services.Log.Error(message?.ToString() ?? "null");

    public static void LogFormat(string format, params object?[] args) => Fablewick.Engine.Services.Log.Info(string.Format(format, args));

    /// <summary>Logs an error when <paramref name="condition"/> is false.</summary>
    public static void Assert(string message, bool condition) => Fablewick.Engine.Services.Log.Assert(condition, message);
}
