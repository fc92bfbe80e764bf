using System.Globalization;
using Fablewick.Rules;
using Fablewick.Rules.Auth;
using Fablewick.Server;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;

namespace Fablewick.Server.Analytics;

/// <summary>The operator commands of the account and analytics services.</summary>
public static class AccountCommands
{
    /// <summary>`analytics counts`: one line per day and event, "DAY  EVENT  COUNT", then the total.</summary>
    public static int AnalyticsCounts(GameServer server, string? from, string? to)
    {
        var counts = AccountExtras.For(server).Analytics.Counts(from, to);
        if (counts.Count == 0) { Console.WriteLine("no events"); return 0; }
        int width = Math.Max(5, counts.Max(c => c.Name.Length));
        Console.WriteLine($"{"DAY",-10}  {"EVENT".PadRight(width)}  COUNT");
        foreach (var c in counts) Console.WriteLine($"{c.Day,-10}  {c.Name.PadRight(width)}  {c.Count.ToString(CultureInfo.InvariantCulture),5}");
        Console.WriteLine($"{"total",-10}  {"".PadRight(width)}  {counts.Sum(c => c.Count).ToString(CultureInfo.InvariantCulture),5}");
        return 0;
    }
}
