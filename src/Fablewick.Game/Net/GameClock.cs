using Fablewick.Game.Data;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Net;

/// <summary>
/// The game clock: the server time of the last synchronisation plus the frame time counted since,
/// so it stops while the application is suspended. Before any server time is known the device's
/// UTC clock stands in.
/// </summary>
public static class GameClock
{
    static long s_FallbackOrigin = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Restarts the counted frame time (the server time taken next becomes the origin).</summary>
    public static void Reset()
    {
        GameManager.Instance.ClearTick();
        s_FallbackOrigin = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    /// <summary>Server time now, UTC epoch milliseconds.</summary>
    public static long GetCurrentTime()
    {
        var origin = DataManager.Instance.ServerData?.DT ?? s_FallbackOrigin;
        return origin + (long)(GameManager.Instance.GetTick() * 1000.0);
    }

    /// <summary>The same instant on the device's wall clock, as milliseconds from 1970-01-01 00:00 of that clock.</summary>
    public static long GetLocalCurrentTime() => ToLocal(GetCurrentTime());

    public static long ToLocal(long utcMs) =>
        utcMs + (long)TimeZoneInfo.Local.GetUtcOffset(DateTimeOffset.FromUnixTimeMilliseconds(ClampMs(utcMs))).TotalMilliseconds;

    /// <summary>The device's local calendar day of a UTC instant.</summary>
    public static DateOnly LocalDate(long utcMs) =>
        DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(ClampMs(ToLocal(utcMs))).UtcDateTime);

    static long ClampMs(long ms) => Math.Clamp(ms, -62135596800000L, 253402300799999L);
}
