/*
 * Checks that purchases and mail takes survive crashes of the server processes and the database.
 * Set-up gives every Buyer an account and the same gems. A timed loop then takes buyers from the
 * idle queue and starts Fire for each, which sends one call, records how it ended and puts the
 * buyer back, while the killer task crashes and restarts things. Once both have come to rest, the
 * accounts are read straight from the database and compared with the buyers' counts. The exit code
 * is 0 when no account fails a check.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Storage;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;

namespace Fablewick.Server.Bench;

/// <summary>
/// The kill -9 run: players buy (10 gems for one mail holding item 201) and take the bought mails at a fixed
/// rate over several serve processes on one PostgreSQL, while a process is killed with SIGKILL and started
/// again every few seconds and the database itself is crashed once (immediate stop) and restarted. Each
/// player counts the calls that were answered as done and those that got no answer. Afterwards every
/// account is read from the database and checked:
///   the record is whole: gems + 10 × purchases = the gems given, spent gems = 10 × purchases, one mail per
///   purchase, item 201 = taken mails;
///   the answered calls are in it: answered purchases ≤ purchases ≤ answered + unanswered, and the same for takes.
/// </summary>
public static class Soak
{
    /// <summary>
    /// Must equal the price of shop row 100 in the cluster's tables, or the gem sums below fail for
    /// accounts with purchases.
    /// </summary>
    const int kPRICE = 10;

    /// <summary>
    /// Has no locks: during the run a buyer is either in the idle queue or held by one Fire.
    /// OpenMails holds the ids learned from answered purchases, oldest first.
    /// </summary>
    sealed class Buyer(string uid, string token)
    {
        public string Uid { get; } = uid;
        public string Token { get; } = token;
        public int AnsweredBuys, UnansweredBuys, AnsweredTakes, UnansweredTakes;
        public readonly List<string> OpenMails = new();
    }

    static string Opt(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static async Task<int> Main(string[] args)
    {
        int processes = int.Parse(Opt(args, "--processes", "4"), CultureInfo.InvariantCulture);
        int cores = int.Parse(Opt(args, "--cores", "2"), CultureInfo.InvariantCulture);
        int players = int.Parse(Opt(args, "--players", "500"), CultureInfo.InvariantCulture);
        int seconds = int.Parse(Opt(args, "--seconds", "30"), CultureInfo.InvariantCulture);
        int rate = int.Parse(Opt(args, "--rate", "2000"), CultureInfo.InvariantCulture);
        int killEvery = int.Parse(Opt(args, "--kill-every-ms", "2500"), CultureInfo.InvariantCulture);
        // Names the cores above those counted for the processes, if at least two are left: 4
        // processes of 2 cores on a 16-core machine give "8-15". With 8 cores, or with --cores 0,
        // the string is empty.
        string db = processes * cores + 2 <= Environment.ProcessorCount && cores > 0 ? $"{processes * cores}-{Environment.ProcessorCount - 1}" : "";
        Console.WriteLine($"kill -9 run: postgres, {processes} processes, {players} players, {rate} req/s for {seconds} s, a process killed every {killEvery} ms, the database crashed once");
        await using var cluster = await Cluster.Start("postgres", processes, cores, db);
        using var http = LoadBench.Client();
        // Bounds how long a call to a dead process can hold its buyer; a time-out surfaces as
        // TaskCanceledException, which Fire counts as unanswered.
        http.Timeout = TimeSpan.FromSeconds(5);

        // Set-up, closed loop and without kills: accounts, their first record, the gems.
        var buyers = new ConcurrentBag<Buyer>();
        // Any failure here throws and ends the run, since the final check needs complete accounts
        // to start from.
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            var node = cluster.Nodes[i % processes];
            using var r = await http.PostAsync(new Uri(node.Players, "auth/anonymous"), new StringContent(""));
            var auth = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
            var b = new Buyer(auth["uid"]!.GetValue<string>(), auth["token"]!.GetValue<string>());
            if ((await Send(http, node, b, "user", Codes.kAPI_TYPE_USER_GET_ALL, "")).status != 200) throw new InvalidOperationException("first record refused");
            buyers.Add(b);
        });
        // One operator call mails the gems to all accounts, so it comes after every sign-in has
        // finished.
        using (var request = new HttpRequestMessage(HttpMethod.Post, new Uri(cluster.Nodes[0].Operators, "functions/sendMail"))
        {
            Content = new StringContent(new JsonObject { ["ALL"] = true, ["TITLE"] = "soak", ["REWARD"] = new JsonArray(new JsonObject { ["ITEM_CODE"] = Codes.kITEM_CASH, ["QTY"] = LoadBench.Player.kGEMS }) }.ToJsonString()),
        })
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", cluster.OperatorKey);
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
        }
        // Each buyer must hold the gems before the first kill, because the final sums assume that
        // exactly this amount was received.
        foreach (var b in buyers)
        {
            var (status, answer) = await Send(http, cluster.Nodes[0], b, "mail", Codes.kAPI_TYPE_MAIL_OBTAIN, "");
            if (status != 200 || answer?["ERROR"] != null) throw new InvalidOperationException("gems not taken");
        }

        var idle = new ConcurrentQueue<Buyer>(buyers);
        // The timed loop alone changes sent; the counters changed inside Fire run on several
        // threads and use Interlocked.
        int sent = 0, answered = 0, unanswered = 0, busy = 0, kills = 0, inFlight = 0;
        var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        // The fixed seed gives the same sequence of processes to kill in each run with the same
        // process count.
        var random = new Random(1);

        // Sends one purchase or take for a buyer it holds exclusively. It is started without being
        // awaited, but inFlight rises before its first await, so the drain at the end sees every
        // call that was started.
        async Task Fire(Buyer b, int slot)
        {
            Interlocked.Increment(ref inFlight);
            try
            {
                var node = cluster.Nodes[slot % processes];
                // A third of the slots take a mail if the buyer has one: slot 6 takes, while 7 and
                // 8 buy. Purchases therefore outnumber takes, and mails stay available.
                bool take = b.OpenMails.Count > 0 && slot % 3 == 0;
                var (fn, api, members) = take ? ("mail", Codes.kAPI_TYPE_MAIL_OBTAIN, $"\"MAIL_ID\":\"{b.OpenMails[0]}\"") : ("shop", Codes.kAPI_TYPE_SHOP_PURCHASE, "\"INDEX\":100");
                int status;
                JsonObject? answer;
                // A refused or broken connection and a time-out become status 0, which falls
                // through to the unanswered branch below.
                try { (status, answer) = await Send(http, node, b, fn, api, members); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { (status, answer) = (0, null); }
                // A 200 whose body is not a JSON object does not count as answered and also ends
                // in the unanswered branch.
                if (status == 200 && answer != null)
                {
                    Interlocked.Increment(ref answered);
                    if (answer["ERROR"] != null)
                    {
                        // Refused: nothing was kept. A mail that is gone or taken is forgotten.
                        if (take) b.OpenMails.RemoveAt(0);
                        return;
                    }
                    // The mail leaves the list once its take is answered, so no later slot tries
                    // it again.
                    if (take) { b.AnsweredTakes++; b.OpenMails.RemoveAt(0); }
                    else
                    {
                        b.AnsweredBuys++;
                        // The last key of MAIL is taken as the mail just bought and is kept for a
                        // later take.
                        var id = (answer["MAIL"] as JsonObject)?.Select(m => m.Key).LastOrDefault();
                        if (id != null) b.OpenMails.Add(id);
                    }
                }
                else if (status == 503 || (status >= 400 && status < 500))
                {
                    // Answered as not done (busy, or the process refused it): nothing was kept.
                    Interlocked.Increment(ref busy);
                }
                else
                {
                    // No answer (the process died, a time-out, a 500): it may or may not have landed.
                    Interlocked.Increment(ref unanswered);
                    // The mail is dropped although the outcome is unknown, so one mail adds at
                    // most one to the take counts. After a busy answer it stays in the list and
                    // can be tried again.
                    if (take) { b.UnansweredTakes++; b.OpenMails.RemoveAt(0); }
                    else b.UnansweredBuys++;
                }
            }
            finally
            {
                // In a finally block, so the early return and unexpected exceptions also give the
                // buyer back.
                idle.Enqueue(b);
                Interlocked.Decrement(ref inFlight);
            }
        }

        var killer = Task.Run(async () =>
        {
            bool crashed = false;
            var started = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                // The stop signal is observed only in this wait. Once a process has been killed,
                // its relaunch runs to the end even if the time is up.
                try { await Task.Delay(killEvery, stop.Token); } catch (OperationCanceledException) { break; }
                // The first wake past half the run crashes the database instead of a process: with
                // 30 seconds, the first one after 15.
                if (!crashed && started.Elapsed.TotalSeconds > seconds / 2.0)
                {
                    crashed = true;
                    Console.WriteLine($"  {started.Elapsed.TotalSeconds:0.0} s: the database crashed (immediate stop) and restarted");
                    cluster.CrashDatabase();
                    await Task.Delay(500);
                    cluster.RestartDatabase();
                    continue;
                }
                var n = cluster.Nodes[random.Next(processes)];
                Cluster.Kill(n);
                Interlocked.Increment(ref kills);
                await Task.Delay(300);
                cluster.Launch(n);
                // Waiting here keeps the next kill from coming while this process is still
                // starting. A failed start is reported and the run goes on.
                try { await cluster.WaitReady(n); } catch (Exception e) { Console.Error.WriteLine($"  server {n.Index} did not come back: {e.Message}"); }
            }
        });

        var clock = Stopwatch.StartNew();
        long origin = Stopwatch.GetTimestamp();
        // Stopwatch ticks between two requests: at 10,000,000 ticks per second and 2000 requests
        // per second, 5000.
        double ticks = (double)Stopwatch.Frequency / rate;
        while (!stop.IsCancellationRequested)
        {
            long now = Stopwatch.GetTimestamp();
            // Due times are counted from the origin, so a late wake is made up by a burst and
            // delays do not add up: waking 15 ms late at 2000 per second sends about 30 at once.
            while (origin + (long)(sent * ticks) <= now)
            {
                int slot = sent++;
                // With no idle buyer the slot passes unsent, yet it stays counted in sent as a
                // request that was due.
                if (idle.TryDequeue(out var b)) _ = Fire(b, slot);
            }
            await Task.Delay(1);
        }
        // The killer ends first, so its last restart is over; then calls in flight get until 20
        // seconds past the planned end, as the counts must be settled before the comparison.
        await killer;
        while (Volatile.Read(ref inFlight) > 0 && clock.Elapsed.TotalSeconds < seconds + 20) await Task.Delay(50);
        Console.WriteLine($"  {sent} requests due, {answered} answered, {busy} answered busy or refused by the host, {unanswered} without an answer; {kills} processes killed");

        // Every account as the database holds it.
        using var store = new PostgresGameStore(cluster.Connection!);
        int broken = 0, lost = 0, checkedAccounts = 0;
        long buys = 0;
        foreach (var b in buyers)
        {
            var json = store.Read(tx => tx.GetUserData(b.Uid));
            // A missing record counts as broken and is left out of the number of checked accounts.
            if (json == null) { broken++; Console.WriteLine($"  {b.Uid}: no record"); continue; }
            var u = GameServer.ReadState(json);
            int purchases = u.Server.Purchases.FirstOrDefault(p => p.INDEX == 100)?.COUNT ?? 0;
            int gems = u.GetItemQty(Codes.kITEM_CASH);
            int spent = u.USED_ITEM.FirstOrDefault(i => i.ITEM_CODE == Codes.kITEM_CASH)?.QTY ?? 0;
            // Filtering on SHOP_INDEX leaves the gem mail out of the count.
            int mails = u.MAIL.Count(m => m.SHOP_INDEX == "100");
            int taken = u.MAIL.Count(m => m.SHOP_INDEX == "100" && m.OBTAIN_DT != 0);
            int items = u.GetItemQty(201);
            buys += purchases;
            checkedAccounts++;
            // With 7 purchases and 3 takes, the account must hold the given gems less 70, show 70
            // spent, and have 7 shop mails and 3 of item 201. The long casts keep the sum from
            // overflowing.
            bool whole = (long)gems + (long)kPRICE * purchases == LoadBench.Player.kGEMS && spent == kPRICE * purchases && mails == purchases && items == taken;
            // With 5 answered and 2 unanswered buys, 5 to 7 purchases pass. Four would mean an
            // answered call was lost, and eight that more landed than the answers allow.
            bool kept = b.AnsweredBuys <= purchases && purchases <= b.AnsweredBuys + b.UnansweredBuys
                && b.AnsweredTakes <= taken && taken <= b.AnsweredTakes + b.UnansweredTakes;
            if (!whole) { broken++; Console.WriteLine($"  {b.Uid}: half-applied: gems {gems}, spent {spent}, purchases {purchases}, mails {mails}, item {items}, taken {taken}"); }
            if (!kept) { lost++; Console.WriteLine($"  {b.Uid}: answered buys {b.AnsweredBuys} (+{b.UnansweredBuys} unanswered) against {purchases}; takes {b.AnsweredTakes} (+{b.UnansweredTakes}) against {taken}"); }
        }
        Console.WriteLine($"  checked {checkedAccounts} accounts ({buys} purchases kept): {broken} with a half-applied call, {lost} whose answered calls are not all kept");
        return broken + lost == 0 ? 0 : 1;
    }

    /// <summary>
    /// Gives a null answer for a non-success status or a body that is not a JSON object. Transport
    /// exceptions go to the caller: they end the set-up, while Fire turns them into unanswered
    /// calls.
    /// </summary>
    static async Task<(int status, JsonObject? answer)> Send(HttpClient http, Cluster.Node node, Buyer b, string function, int api, string members)
    {
        var body = $"{{\"UUID\":\"{b.Uid}\",\"LOCAL_DT\":\"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\",\"API_TYPE\":{api},\"SERVER_VERSION\":1{(members.Length > 0 ? "," + members : "")}}}";
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(node.Players, "functions/" + function)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", b.Token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, response.IsSuccessStatusCode ? JsonNode.Parse(text) as JsonObject : null);
    }
}
