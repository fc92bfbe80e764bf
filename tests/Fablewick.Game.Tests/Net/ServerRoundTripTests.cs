/*
 * Plays the client's requests against a game server opened in the same process and compares the
 * two records as it goes. The test class owns the server, its folder and its clock; PlaySession
 * installs a backend, sends requests through NetworkManager and steps frames until the callbacks
 * arrive. The same session runs over the in-process backend and over HTTP, differing in how the
 * operators' mail is sent. The remaining tests cover refused requests, failed sign-ins and stored
 * guest accounts. Client state lives in static singletons, so the constructor resets it and
 * Dispose detaches the backend and the table source.
 */
using System.Text.Json.Nodes;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Tests.App;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Rules;
using Fablewick.Rules.Model;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Net;

/// <summary>
/// The client against the real game server on a real SQLite file: after every request the client's
/// record must equal what the server stored, read the way the client reads a sign-in record.
/// </summary>
[Collection("game")]
public sealed class ServerRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives each test its own
    /// database, content and session files.
    /// </summary>
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "fablewick-data-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Starts at the present time and is moved forward by the mission step, so the test need not
    /// wait for the mission in real time.
    /// </summary>
    readonly ManualClock m_Clock = new(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    readonly GameServer m_Server;

    /// <summary>
    /// Client and server must work from the same tables: TestContent writes the server's content
    /// folder here and also serves as the client's table source. The source has to be set before
    /// the default bundles are loaded.
    /// </summary>
    public ServerRoundTripTests()
    {
        TestEnvironment.Reset();
        m_Server = GameServer.Open(new GameServerOptions
        {
            DataFolder = Path.Combine(m_Folder, "server"),
            ContentFolder = TestContent.Write(Path.Combine(m_Folder, "content")),
            Clock = m_Clock,
            RandomSeed = 1,
            LogToConsole = false,
        });
        TableManager.Instance.SetSource(TestContent.Read);
        TableManager.Instance.LoadDefaultBundles();
    }

    public void Dispose()
    {
        GameBackend.Use(null);
        TableManager.Instance.SetSource(null);
        m_Server.Dispose();
        // The server is disposed first because it works on files in this folder. A file that is
        // still held must not turn a passed test into a failure.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    public GameServer Server => m_Server;
    public ManualClock Clock => m_Clock;

    /// <summary>
    /// The same path the server was opened with, so that the mail command reaches the database of
    /// the running server.
    /// </summary>
    public string DataFolder => Path.Combine(m_Folder, "server");

    [Fact]
    public void Play_session_in_process() =>
        new PlaySession(this, new InProcessGameBackend(m_Server, Path.Combine(m_Folder, "session.json"))).Run(SendMailByFunction);

    // The operators' mail function, with their credential.
    void SendMailByFunction(string uid)
    {
        // Title, item and quantity must match SendMailByCommand, because Run checks for "Welcome"
        // and five of item 200 whichever way the mail was sent.
        var sent = m_Server.Invoke("sendMail", new JsonObject
        {
            ["UUID"] = uid, ["LANGUAGE"] = "ENGLISH", ["TITLE"] = "Welcome", ["MESSAGE"] = "A gift",
            ["REWARD"] = new JsonArray(new JsonObject { ["ITEM_CODE"] = 200, ["QTY"] = 5 }),
        }.ToJsonString(), m_Server.Settings.OperatorKey);
        Assert.True(sent.IsSuccess, sent.Text);
    }

    [Fact]
    public async Task Play_session_over_http_on_loopback()
    {
        // Port 0 lets the system choose a free port, so the real address can be read from app.Urls
        // only after StartAsync.
        var app = Fablewick.Server.Http.HttpHost.Build(m_Server, ["http://127.0.0.1:0"]);
        await app.StartAsync();
        try
        {
            var url = new Uri(app.Urls.First());
            Assert.Equal("127.0.0.1", url.Host);
            // The server's address is a setting of the back-end, not a constant of the game.
            var backend = GameBackend.Create(new BackendSettings { MODE = BackendSettings.kMODE.Http, SERVER_URL = url.AbsoluteUri });
            Assert.Equal(url, Assert.IsType<HttpGameBackend>(backend).ServerUrl);
            new PlaySession(this, backend).Run(SendMailByCommand);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    // The operators' command line, on the same data folder.
    void SendMailByCommand(string uid)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "fablewick-server.dll"), "mail", "send", "--data", DataFolder, "--to", uid,
                "--title", "Welcome", "--message", "A gift", "--language", "ENGLISH", "--reward", "200:5",
            },
        };
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read while the command runs. If its output filled a pipe that nobody
        // was reading, the command would block and the wait below would run into its limit of 60
        // seconds.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the mail command did not finish");
        // The command's own output becomes the failure message.
        Assert.True(process.ExitCode == 0, output.Result + errors.Result);
    }

    [Fact]
    public void Refused_request_changes_nothing_and_calls_nothing_back()
    {
        var session = new PlaySession(this, new InProcessGameBackend(m_Server));
        session.SignIn();
        var before = PlaySession.Canonical(DataManager.Instance.UserData!);
        var connects = new List<bool>();
        Action<bool> onConnect = connects.Add;
        NetworkManager.OnConnect += onConnect;
        try
        {
            var called = false;
            NetworkManager.Instance.ReqStartStory(999, () => called = true);   // no such direction: code 5
            // The request's callback is not expected, so the end of the call is recognised by
            // OnConnect: true when the call begins, false when it ends, two entries in all.
            Frames.StepUntil(() => connects.Count == 2);
            // A few more frames, in which a late callback would still be caught.
            Frames.Settle(5);
            Assert.False(called);
            Assert.Equal(new[] { true, false }, connects);
            Assert.Equal(before, PlaySession.Canonical(DataManager.Instance.UserData!));
        }
        finally
        {
            NetworkManager.OnConnect -= onConnect;
        }
    }

    [Fact]
    public void First_sign_in_carries_the_name_typed_in_the_prologue()
    {
        // Set before the sign-in, which sends it as the new player's name and then empties it.
        DataManager.Instance.PrologueName = "Mina";
        new PlaySession(this, new InProcessGameBackend(m_Server)).SignIn();
        Assert.Equal("Mina", DataManager.Instance.UserData!.NAME);
        Assert.Equal("", DataManager.Instance.PrologueName);
    }

    [Fact]
    public void Sign_in_without_a_server_tells_the_title()
    {
        // Gathers the results of the first attempt, where Assert.Single requires the event to have
        // been raised exactly once, with false.
        var sent = new List<bool>();
        Action<bool> onSent = sent.Add;
        NetworkManager.OnSignInFinished += onSent;
        try
        {
            // Nothing listens on this loopback port: the sign-in fails as it would without a network.
            GameBackend.Use(new HttpGameBackend(new Uri("http://127.0.0.1:9/")));
            bool? success = null;
            Action<bool> onFinished = ok => success = ok;
            NetworkManager.OnSignInFinished += onFinished;
            NetworkManager.Instance.ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
            Frames.StepUntil(() => success is not null);
            NetworkManager.OnSignInFinished -= onFinished;
            Assert.False(success);
            Assert.Null(DataManager.Instance.UserData);
            Assert.False(Assert.Single(sent));

            // A stored account that cannot be checked now is kept, not replaced by a new guest.
            var sessionFile = Path.Combine(m_Folder, "stored-session.json");
            new BackendSession { UID = "u-stored", TOKEN = "t", IS_ANONYMOUS = true }.Save(sessionFile);
            GameBackend.Use(new HttpGameBackend(new Uri("http://127.0.0.1:9/"), sessionFile));
            // Back to null, or the wait below would end at once on the result of the first
            // attempt.
            success = null;
            NetworkManager.OnSignInFinished += onFinished;
            NetworkManager.Instance.ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
            Frames.StepUntil(() => success is not null);
            NetworkManager.OnSignInFinished -= onFinished;
            Assert.False(success);
            // The id is checked in the backend and again in the file, since a replacement guest
            // could show up in either.
            Assert.Equal("u-stored", GameBackend.Instance.UserId);
            Assert.Equal("u-stored", BackendSession.Load(sessionFile)!.UID);
        }
        finally
        {
            NetworkManager.OnSignInFinished -= onSent;
        }
    }

    [Fact]
    public void Returning_guest_reuses_the_stored_sign_in()
    {
        var sessionFile = Path.Combine(m_Folder, "session.json");
        var first = new PlaySession(this, new InProcessGameBackend(m_Server, sessionFile));
        first.SignIn();
        var uid = GameBackend.Instance.UserId;
        // Stands for a restart of the client between two sessions that share the server and the
        // session file. The equal user id shows that the second sign-in took up the stored account
        // instead of creating another guest.
        TestEnvironment.Reset();
        var again = new PlaySession(this, new InProcessGameBackend(m_Server, sessionFile));
        again.SignIn();
        Assert.Equal(uid, GameBackend.Instance.UserId);
        Assert.Equal(SettingData.kLOGIN_TYPE.Guest, DataManager.Instance.SettingData.LOGIN_TYPE);
    }
}

/// <summary>One player's session: sign-in, get-all, a story with choices, attendance, a mission, an operator's mail.</summary>
public sealed class PlaySession
{
    readonly GameServer m_Server;
    readonly ManualClock m_Clock;

    public PlaySession(ServerRoundTripTests host, IGameBackend backend) : this(host.Server, host.Clock, backend) { }

    public PlaySession(GameServer server, ManualClock clock, IGameBackend backend)
    {
        m_Server = server;
        m_Clock = clock;
        // The backend is installed for the whole process, so creating a second session replaces
        // the backend of the first.
        GameBackend.Use(backend);
    }

    static NetworkManager Network => NetworkManager.Instance;
    static DataManager Data => DataManager.Instance;

    /// <summary>
    /// The steps build on one another and their order matters: attendance pays for the choice, the
    /// choice is bought before the story is cleared with it, and the final balance adds the mail's
    /// gift. The delegate receives the user id and must deliver a mail titled "Welcome" with five
    /// of item 200.
    /// </summary>
    public void Run(Action<string> sendOperatorMail)
    {
        // What the operators set up: the version entry of this client and a notice in the player's language.
        var language = LocalizationSettings.Instance.GetCurrentLanguage().ToUpperInvariant();
        m_Server.Operator.SetVersion("AOS", 30, 0, "store-page", "1.0." + Fablewick.Tables.Codes.kVERSION, Fablewick.Tables.Codes.kVERSION, 6, 12, "Release");
        m_Server.Operator.AddNotice(language, new JsonObject { ["APP_EVENT"] = "spring", ["IMAGE_PATH"] = "notice/spring.png" });
        // Null means no answer yet. The callback reports failure, so false is the good result.
        bool? serverDataFailed = null;
        Network.ReqGetServerData(failed => serverDataFailed = failed);
        Frames.StepUntil(() => serverDataFailed is not null);
        Assert.False(serverDataFailed);
        // The notices are waited for separately, as they need not be there when the callback runs.
        Frames.StepUntil(() => Data.ServerData!.NOTICE.Count > 0);
        Assert.Equal((30, "store-page", 6, 12), (Data.ServerData!.ESSENTIAL_VERSION, Data.ServerData.URL, Data.ServerData.VERSION.SERVER_VERSION, Data.ServerData.VERSION.BUNDLE_VERSION));
        Assert.Equal("spring", Assert.Single(Data.ServerData.NOTICE).APP_EVENT);
        Assert.Equal(6, Network.GetDefaultNode(1)["SERVER_VERSION"]!.GetValue<int>());

        SignIn();
        AssertSameAsServer();

        // Null until a callback delivers the rewards. The variable is reused for the mission and
        // the mail, and has to be cleared before each of those requests or the wait would end on
        // the old queue.
        Queue<ItemQtyData>? obtained = null;
        Network.ReqAttendance(1, false, q => obtained = q);
        Frames.StepUntil(() => obtained is not null);
        Assert.Equal(TestContent.kATTENDANCE_GEMS, Assert.Single(obtained!).QTY);
        // The balance equals the reward alone, so a new guest starts with no gems.
        Assert.Equal(TestContent.kATTENDANCE_GEMS, Data.GetItemQty(200));
        Assert.False(Data.IsValidAttendance());
        AssertSameAsServer();

        Await(done => Network.ReqStartStory(TestContent.kPROLOGUE, done));
        AssertSameAsServer();
        Await(done => Network.ReqBuySelect(TestContent.kPAID_CHOICE, done));
        Assert.True(Data.HasPurchaseSelect(TestContent.kPAID_CHOICE));
        Assert.Equal(TestContent.kATTENDANCE_GEMS - TestContent.kCHOICE_PRICE, Data.GetItemQty(200));
        AssertSameAsServer();

        var cleared = false;
        Network.ReqClearStory(new DirectionData { INDEX = TestContent.kPROLOGUE }, [TestContent.kFREE_CHOICE, TestContent.kPAID_CHOICE], _ => cleared = true);
        Frames.StepUntil(() => cleared);
        Assert.True(Data.IsClearStory(TestContent.kPROLOGUE));
        Assert.True(Data.IsSelectedIndex(TestContent.kPROLOGUE, TestContent.kPAID_CHOICE));
        Assert.Equal(1, Data.UserStoryData!.SCENE_NUMBER);
        AssertSameAsServer();

        // The mission runs on the server's clock; the client's clock follows the server time it is given.
        // The first errand is asked for as the mission screen does, and the server keeps it.
        Assert.Equal(0, Data.UserMissionData!.INDEX);
        Await(done => Network.ReqChangeMission(TestContent.kMISSION, done));
        Assert.Equal(TestContent.kMISSION, Data.UserMissionData!.INDEX);
        Await(done => Network.ReqStartMission(done));
        Assert.InRange(Data.GetRemainMissionSeconds(), TestContent.kMISSION_SECONDS - 5, TestContent.kMISSION_SECONDS);
        AssertSameAsServer();
        // Both clocks have to move. Advancing the server's lets it accept the finish, and handing
        // its time to the client brings the remaining seconds down to zero or less.
        m_Clock.Advance(TimeSpan.FromSeconds(TestContent.kMISSION_SECONDS));
        Data.SetServerDT(m_Clock.NowMs);
        Assert.True(Data.GetRemainMissionSeconds() <= 0);
        obtained = null;
        Network.ReqFinishMission(q => obtained = q);
        Frames.StepUntil(() => obtained is not null);
        Assert.Equal((201, 2), (Assert.Single(obtained!).ITEM_CODE, obtained!.Peek().QTY));
        AssertSameAsServer();

        // A mail from the operators arrives with the next answer.
        sendOperatorMail(GameBackend.Instance.UserId);
        Await(done => Network.ReqOpenMail(null, done));
        var mail = Assert.Single(Data.UserMailData!);
        // Zero stands for a mail not yet opened; the request with a null id has opened the one
        // that just arrived.
        Assert.NotEqual(0, mail.OPEN_DT);
        Assert.Equal("Welcome", mail.GetCurrentLocalizationData()!.TITLE);
        AssertSameAsServer();
        obtained = null;
        Network.ReqObtainMail(mail.MAIL_ID, q => obtained = q);
        Frames.StepUntil(() => obtained is not null);
        Assert.Equal((200, 5), (Assert.Single(obtained!).ITEM_CODE, obtained!.Peek().QTY));
        // The whole gem account: attendance reward, less the price of the choice, plus the five
        // from the mail.
        Assert.Equal(TestContent.kATTENDANCE_GEMS - TestContent.kCHOICE_PRICE + 5, Data.GetItemQty(200));
        AssertSameAsServer();
    }

    /// <summary>
    /// Signs in as a guest and returns once the result is in and the player's record is loaded. The
    /// handler is kept in a variable so that the finally block removes the same delegate from the
    /// static event, even when the wait throws.
    /// </summary>
    public void SignIn()
    {
        bool? success = null;
        Action<bool> onFinished = ok => success = ok;
        NetworkManager.OnSignInFinished += onFinished;
        try
        {
            Network.ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
            Frames.StepUntil(() => success is not null);
        }
        finally
        {
            NetworkManager.OnSignInFinished -= onFinished;
        }
        Assert.True(success);
        Assert.NotEqual("", GameBackend.Instance.UserId);
        Assert.NotNull(Data.UserData);
    }

    /// <summary>
    /// For requests whose callback takes no argument. The callback is what ends the wait, so a
    /// refused request, which makes no callback, leaves the condition unmet.
    /// </summary>
    public static void Await(Action<Action> send)
    {
        var done = false;
        send(() => done = true);
        Frames.StepUntil(() => done);
    }

    /// <summary>
    /// Loads the server's stored state through the client's own SetUserData and compares the result
    /// with the record the client had built up from the answers. This replaces the client's record,
    /// so the later steps of a session continue from the server's version.
    /// </summary>
    public void AssertSameAsServer()
    {
        var uid = GameBackend.Instance.UserId;
        var stored = m_Server.Store.InTransaction(tx => tx.GetUserData(uid));
        Assert.NotNull(stored);
        // The activity time is the tracker's, reported on its own schedule beside these calls: not compared.
        var mine = Canonical(Data.UserData!, ignoreActivity: true);
        // The client's text has to be taken before this point: after SetUserData it would be the
        // server's record compared with itself.
        var full = WireForm.Full(GameServer.ReadState(stored!));
        var warnings = new List<string>();
        // Log messages raised during the load become the failure text, which tells why a record
        // was rejected.
        Action<Fablewick.Engine.Services.LogLevel, string> onLog = (_, m) => warnings.Add(m);
        Fablewick.Engine.Services.Log.Messages += onLog;
        try { Assert.True(Data.SetUserData(full, SettingData.kLOGIN_TYPE.Guest), string.Join("; ", warnings)); }
        finally { Fablewick.Engine.Services.Log.Messages -= onLog; }
        Assert.Equal(Canonical(Data.UserData!, ignoreActivity: true), mine);
    }

    /// <summary>The record as JSON with every list sorted, so that only content is compared.</summary>
    public static string Canonical(UserData user, bool ignoreActivity = false)
    {
        var node = JsonRecord.Write(user);
        // Set to the same value on both sides instead of being removed, so the rest of the text
        // still lines up.
        if (ignoreActivity && node is JsonObject o) o["ACTIVE_DT"] = 0;
        return Sorted(node)!.ToJsonString();
    }

    /// <summary>
    /// Works from the inside out: children are sorted first, then each array is ordered by the JSON
    /// text of its elements. The order is ordinal, so 9 and 10 come out as 10, 9; it only has to be
    /// the same on both sides. Object members keep their order and do count in the comparison.
    /// Leaves are cloned because a JsonNode can have only one parent, and null stays null.
    /// </summary>
    static JsonNode? Sorted(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.Select(kv => KeyValuePair.Create(kv.Key, Sorted(kv.Value)))),
        JsonArray a => new JsonArray(a.Select(Sorted).OrderBy(n => n?.ToJsonString(), StringComparer.Ordinal).ToArray()),
        _ => node?.DeepClone(),
    };
}
