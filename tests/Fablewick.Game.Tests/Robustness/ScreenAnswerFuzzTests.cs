/*
 * Plays a fresh account through the mission, mail, shop, costume, gift and puzzle calls, then
 * feeds damaged copies of the recorded answers to DataManager.ApplyUserData. Record supplies both
 * the seeds and m_Record, the full sign-in answer, so it must run before the mutant loop. Each
 * round puts that record back, mutates one seed and sorts the result as unreadable, server error,
 * refused or merged. A refused answer must leave the serialized record as it was; a merged one
 * must pass Breach and is now and then drawn by ShowScreens. Faults are gathered and asserted
 * after the loop, so one run can report several.
 */
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Collection;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Xunit.Abstractions;

namespace Fablewick.Game.Tests.Robustness;

/// <summary>
/// The answers of the screens around the stories (attendance, missions, mail, shop, wardrobe, rooms, puzzle,
/// sharing), recorded from the real game server for a fresh player who uses each screen once, are mutated and
/// merged; after every merge the record must hold what a record may hold, and the screen that made the call and
/// the lobby are shown over it for some frames. FABLEWICK_FUZZ_SCREEN_ANSWERS sets the count.
/// </summary>
[Collection("game")]
public sealed class ScreenAnswerFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// An unset variable or one that is not an integer gives the fallback; SCREEN_ANSWERS, for
    /// example, is looked up as FABLEWICK_FUZZ_SCREEN_ANSWERS.
    /// </summary>
    private static int Setting(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable("FABLEWICK_FUZZ_" + name), out var v) ? v : fallback;

    /// <summary>
    /// A fixed default lets a failing run be repeated, as long as the recorded seeds keep their
    /// number and order.
    /// </summary>
    private static readonly int kSEED = Setting("SEED", 20261224);

    private readonly EconomyScene m_Scene = new();
    /// <summary>
    /// Kept for the assignment inside its initializer, which turns stderr logging off before the
    /// test body starts. Initializers run in textual order, so the scene above is constructed
    /// first.
    /// </summary>
    private readonly bool m_Quiet = Log.WriteToStderr = false;

    public void Dispose()
    {
        if (GameManager.HasInstance)
            GameManager.Instance.DisposeObject();
        m_Scene.Dispose();
    }

    /// <summary>Passes every call to the real server and keeps each answer with the call and API type that asked for it.</summary>
    private sealed class RecordingBackend(IGameBackend inner) : IGameBackend
    {
        /// <summary>
        /// Filled in the order the answers arrive. Continuations may run on different threads, so
        /// the list is also the lock that its readers and writers take.
        /// </summary>
        public readonly List<(string Call, string Answer)> Answers = new();
        public string UserId => inner.UserId;
        public string Token => inner.Token;
        public bool IsSignedIn => inner.IsSignedIn;
        public bool IsAnonymous => inner.IsAnonymous;
        public IReadOnlyList<string> ProviderIds => inner.ProviderIds;
        public Task<bool> ReloadUserAsync(CancellationToken cancel = default) => inner.ReloadUserAsync(cancel);
        public Task SignInAnonymouslyAsync(CancellationToken cancel = default) => inner.SignInAnonymouslyAsync(cancel);
        public void SignOut() => inner.SignOut();

        /// <summary>
        /// The key is the function, a colon and API_TYPE as JSON text: type 5 sent to "shop" gives
        /// "shop:5", and an argument without a type gives "shop:". A call that throws is not
        /// recorded, because the entry is added after the await.
        /// </summary>
        public async Task<string> CallAsync(string function, string argument, CancellationToken cancel = default)
        {
            var answer = await inner.CallAsync(function, argument, cancel);
            var type = JsonNode.Parse(argument)?["API_TYPE"]?.ToJsonString() ?? "";
            lock (Answers) Answers.Add((function + ":" + type, answer));
            return answer;
        }

        public void Dispose() => inner.Dispose();
    }

    /// <summary>A fresh player uses each screen once against the real server; the answers that changed the record are the seeds.</summary>
    private List<(string Call, string Answer)> Record()
    {
        var recorder = new RecordingBackend(new InProcessGameBackend(m_Scene.Server));
        // Installed before the requests below are sent, so that their answers pass through the
        // recorder.
        GameBackend.Use(recorder);
        m_Scene.Build();
        AdService.Instance.Initialization();
        AdService.Instance.Network = new StandInAdNetwork(new InstantAdPlayer());
        var net = NetworkManager.Instance;
        var tables = TableManager.Instance;
        void Await(Action<Action> send)
        {
            var done = false;
            send(() => done = true);
            // A call the server refuses does not call back; its answer is recorded all the same.
            var frames = 0;
            // Stops after 600 frames without failing, so a refused call only costs time. The 1 ms
            // sleep gives work on other threads a chance to finish between frames.
            while (!done && frames++ < 600) { Frames.Step(); Thread.Sleep(1); }
        }
        m_Scene.SendMail("Welcome", "A gift", (Constants.kITEM_CASH, 500));
        Await(done => net.ReqAttendance(1, false, _ => done()));
        Await(done => net.ReqOpenMail(null, done));
        if (DataManager.Instance.UserMailData is { Count: > 0 } mails)
        {
            // The id is kept in a local because both calls need it and the first one's answer may
            // change the list.
            var id = mails[0].MAIL_ID;
            Await(done => net.ReqObtainMail(id, _ => done()));
            Await(done => net.ReqDeleteMail(id, done));
        }
        Await(done => net.ReqClearInvalidMail(done));
        // The calls follow a mission's course: start, shorten, finish, then change. One sent out
        // of turn may only yield an ERROR answer, which is not checked as a seed that has to
        // merge.
        Await(done => net.ReqStartMission(done));
        Await(done => net.ReqReductionMission(false, done));
        Await(done => net.ReqFinishMission(_ => done()));
        Await(done => net.ReqChangeMission(false, done));
        // Names a mission by its INDEX, where the call above passes false; the last table row is
        // used, so the table must not be empty.
        Await(done => net.ReqChangeMission(tables.GetMissionDatas()[^1].INDEX, done));
        Await(done => net.ReqTutorialClear(done));
        Await(done => net.ReqInputName("Mina", done));
        Await(done => net.ReqReview(done));
        foreach (var row in tables.GetShopDatas().Where(r => r.ACTIVE && string.IsNullOrEmpty(r.GetPID())).Take(3))
            Await(done => net.ReqPurchase(row.INDEX, done));
        // A costume bought in the wardrobe's shop row, worn, shared, then taken off.
        if (tables.GetShopDatas().FirstOrDefault(r => r.ACTIVE && r.TYPE == ShopData.kTYPE.Clothes && string.IsNullOrEmpty(r.GetPID())) is { } wardrobeRow)
        {
            Await(done => net.ReqPurchase(wardrobeRow.INDEX, done));
            var costume = wardrobeRow.REWARD[0].ITEM_CODE;
            Await(done => net.ReqEquipCostume(costume, done));
            Await(done => net.ReqShareSNS(kSNS.Instagram, UserShareData.kTYPE.Clothes, costume, done));
            // Sent while the costume is still the last one asked to be worn; the default costume
            // follows only in the next call.
            Await(done => net.ReqSellClothes(costume, done));
            Await(done => net.ReqEquipCostume(Constants.kITEM_DEFAULT_COSTUME, done));
        }
        var gift = tables.GetItemDatas(ItemData.kTYPE.Gift).FirstOrDefault();
        if (gift is not null)
            Await(done => net.ReqSendGift(gift.ITEM_CODE, tables.GetCharacterDatas()[0].INDEX, done));
        Await(done => net.ReqPuzzleReward(done));
        Await(done => net.ReqExchangePuzzlePiece(done));
        Await(done => net.ReqShopRewardedAd(done));
        Frames.Settle(5);
        // The whole record as the server now keeps it: the record every mutant meets.
        m_Scene.SignIn();
        Frames.Settle(5);
        lock (recorder.Answers)
        {
            // Must be spelled as CallAsync spells its keys, so it matches only if API_TYPE's JSON
            // text is the constant's plain text, without quotes.
            var signIn = "user:" + Constants.kAPI_TYPE_USER_GET_ALL;
            // Takes the sign-in made just above, not an earlier one, so the record includes what
            // the calls changed. Last throws if no sign-in was recorded.
            m_Record = recorder.Answers.Last(a => a.Call == signIn).Answer;
            // Sign-ins and functions whose names start with "on" are left out, while answers with
            // ERROR stay in. ToList runs the filter while the lock is still held.
            return recorder.Answers.Where(a => a.Call != signIn && !a.Call.StartsWith("on", StringComparison.Ordinal)).ToList();
        }
    }

    /// <summary>
    /// Set by Record and kept as text, so that each use can parse a tree of its own.
    /// </summary>
    private string m_Record = "";

    /// <summary>What no record may hold, whatever answer was merged into it: the first breach found, or none.</summary>
    public static string? Breach(UserData user)
    {
        var tables = TableManager.Instance;
        foreach (var (name, list) in new[] { ("ITEM", user.ITEM), ("USED_ITEM", user.USED_ITEM) })
        {
            // A new set for each list: one code may stand in both ITEM and USED_ITEM, but not
            // twice in either. A quantity of zero passes.
            var seen = new HashSet<int>();
            foreach (var e in list)
            {
                if (e.QTY < 0) return $"{name} {e.ITEM_CODE}: a negative quantity {e.QTY}";
                if (!seen.Add(e.ITEM_CODE)) return $"{name} {e.ITEM_CODE}: held twice";
            }
        }
        var ids = new HashSet<long>();
        foreach (var m in user.MAIL)
            if (!ids.Add(m.MAIL_ID)) return $"MAIL {m.MAIL_ID}: two mails with one id";
        var rows = new HashSet<int>();
        foreach (var p in user.PURCHASE)
        {
            if (p.COUNT < 0 || p.DAY_COUNT < 0) return $"PURCHASE {p.INDEX}: a negative count {p.COUNT}/{p.DAY_COUNT}";
            if (!rows.Add(p.INDEX)) return $"PURCHASE {p.INDEX}: held twice";
        }
        // The codes are judged by the tables once they are there, as the merge judges them.
        if (user.CLOTHES_INDEX != Constants.kITEM_DEFAULT_COSTUME && tables.m_ListOfItemData.Count > 0
            && tables.GetItemType(user.CLOTHES_INDEX) != ItemData.kTYPE.Clothes)
            return $"CLOTHES_INDEX {user.CLOTHES_INDEX}: not a costume of the table";
        // Index 0 passes without a lookup, and so does any index while the mission table is empty.
        if (user.MISSION.INDEX != 0 && tables.m_ListOfMissionData.Count > 0 && tables.GetMissionData(user.MISSION.INDEX) is null)
            return $"MISSION.INDEX {user.MISSION.INDEX}: not a mission of the table";
        return null;
    }

    /// <summary>Shows the screen that made <paramref name="call"/>, then the lobby, each for some frames, and takes them down.</summary>
    private static void ShowScreens(string call)
    {
        var gm = GameManager.Instance;
        // The attendance case must stand before the plain "user" case, which would otherwise take
        // it. The colon in the suffix keeps type 5 from matching "user:15". A function without a
        // screen here gives null, and only the lobby is shown.
        SLayer? screen = call.Split(':')[0] switch
        {
            "mission" => EconomyScene.Push<UIMission>(),
            "mail" => EconomyScene.Push<UIMail>(),
            "shop" => EconomyScene.Push<UIShop>(),
            "user" when call.EndsWith(":" + Constants.kAPI_TYPE_USER_ATTENDANCE, StringComparison.Ordinal) => EconomyScene.Push<UIAttendance>(),
            "user" => EconomyScene.Push<UIWardrobe>(),
            "story" => EconomyScene.Push<UIRoom>(),
            _ => null,
        };
        Frames.Step(20);
        if (screen is not null)
            gm.Pop(screen.GetType());
        gm.Push<UILobby>();
        Frames.Step(20);
        gm.Pop<UILobby>();
        Frames.Step();
    }

    /// <summary>
    /// A mutant that throws becomes a fault and the loop goes on; if it throws before it is sorted,
    /// it is in none of the four outcome counts.
    /// </summary>
    [Fact]
    public void Mutated_screen_answers_leave_a_record_that_holds_what_a_record_may()
    {
        var count = Setting("SCREEN_ANSWERS", 400);
        var seeds = Record();
        // This generator picks the seed and passes 1, 2 or 3 to Mutate; the mutator has its own,
        // started from the same number.
        var random = new Random(kSEED + 3);
        var mutator = new Mutator(kSEED + 3);
        var faults = new List<string>();
        int merged = 0, refused = 0, unreadable = 0, serverRefused = 0, shown = 0;
        var data = DataManager.Instance;
        var start = m_Record;
        // Await gives up silently, so this floor catches a recording in which too few calls were
        // answered.
        Assert.True(seeds.Count >= 20, $"only {seeds.Count} answers were recorded");
        output.WriteLine("seeds: " + string.Join(", ", seeds.Select(x => x.Call + (x.Answer.Contains("\"ERROR\"") ? " (refused)" : ""))));
        // The starting record must be clean, or its own breach would be blamed on the mutants.
        Assert.Null(Breach(data.UserData!));
        // Each accepted answer must merge unmutated; otherwise its mutants could be refused for a
        // reason that has nothing to do with the mutation.
        foreach (var (call, answer) in seeds)
            if (JsonNode.Parse(answer) is JsonObject seed && !seed.ContainsKey("ERROR") && CheckSeedMerges(call, seed, start) is { } why)
                faults.Add($"seed {call}: the real server's answer is refused: {why}");
        for (var i = 0; i < count; i++)
        {
            var (call, source) = seeds[random.Next(seeds.Count)];
            var text = mutator.Mutate(source, 1 + random.Next(3));
            // Every answer meets the player's record as the recording left it.
            Assert.True(data.SetUserData(JsonNode.Parse(start), SettingData.kLOGIN_TYPE.Guest), data.LastRefusal);
            try
            {
                var node = NetworkManager.ReadAnswer(text, out _);
                if (node is not JsonObject obj) { unreadable++; continue; }
                // Looks for the key and not its value. If a mutation damages the key's name, a
                // refused answer goes on to the merge like any other object.
                if (obj.ContainsKey("ERROR")) { serverRefused++; continue; }
                // Compared as text, because holding on to the UserData object would show no
                // difference if the merge changes it in place.
                var before = JsonRecord.Write(data.UserData!).ToJsonString();
                if (!data.ApplyUserData(obj, call))
                {
                    refused++;
                    if (JsonRecord.Write(data.UserData!).ToJsonString() != before)
                        faults.Add($"answer {i} ({call}): refused, yet the record changed: {data.LastRefusal}");
                    continue;
                }
                merged++;
                if (Breach(data.UserData!) is { } breach)
                    faults.Add($"answer {i} ({call}): merged into a record that holds {breach}\n{(text.Length > 400 ? text[..400] : text)}");
                // The screens over the merged record, now and then (they cost frames).
                if (i % 8 == 0)
                {
                    ShowScreens(call);
                    shown++;
                }
            }
            catch (Exception e)
            {
                faults.Add($"answer {i} ({call}): {e.GetType().Name}: {e.Message}");
            }
        }
        var line = $"screen answers: {seeds.Count} seeds from {seeds.Select(s => s.Call).Distinct().Count()} calls, {count} mutants, {unreadable} unreadable, "
                   + $"{serverRefused} refused by the server, {merged} merged, {refused} refused by the merge, {shown} shown on their screen and the lobby, {faults.Count} faults";
        output.WriteLine(line);
        // Written before the assertions below, so that a failing run is reported too; appending
        // keeps the lines of earlier runs.
        if (Environment.GetEnvironmentVariable("FABLEWICK_FUZZ_REPORT") is { Length: > 0 } file)
            File.AppendAllText(file, line + Environment.NewLine);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        // Guards against an empty success, where one branch was never tried. Since it needs one
        // merge and one refusal, a count below 2 cannot pass.
        Assert.True(merged > 0 && refused > 0, "the mutations should give answers of both outcomes");
    }

    /// <summary>
    /// Gives null when the seed merges, otherwise the refusal text. It leaves the seed merged into
    /// the shared record, which is why both this method and the loop set the record again before
    /// each use.
    /// </summary>
    private static string? CheckSeedMerges(string call, JsonObject seed, string start)
    {
        var data = DataManager.Instance;
        data.SetUserData(JsonNode.Parse(start), SettingData.kLOGIN_TYPE.Guest);
        return data.ApplyUserData(seed, call) ? null : data.LastRefusal;
    }
}
