using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Content;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Tests.App;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Rules;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;

namespace Fablewick.Game.Tests.Economy;

/// <summary>
/// The demo's own tables and art with the real game server in-process on a controlled clock, a signed-in
/// guest and the layer stack ready: the mission, mail and attendance screens are pushed onto it as the
/// lobby would.
/// </summary>
public sealed class EconomyScene : IDisposable
{
    public static readonly DateTimeOffset kSTART = new(2026, 12, 14, 9, 0, 0, TimeSpan.Zero);

    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "fablewick-economy-" + Guid.NewGuid().ToString("N"));
    public readonly ManualClock Clock = new(kSTART.ToUnixTimeMilliseconds());
    public readonly GameServer Server;
    public readonly string ContentFolder;
    public string Uid = string.Empty;
    public readonly Fablewick.Game.Platform.SandboxStore Store;
    public string StoreFolder => Path.Combine(m_Folder, "store");

    public EconomyScene(bool resetEngine = true)
    {
        if (resetEngine)
            TestEnvironment.Reset();
        ContentFolder = FindContent();
        Server = GameServer.Open(new GameServerOptions
        {
            DataFolder = Path.Combine(m_Folder, "server"),
            ContentFolder = ContentFolder,
            Clock = Clock,
            RandomSeed = 3,
            LogToConsole = false,
            DevAdNetwork = true,
        });
        // The desktop's sandbox store, with its key in the test's folder, is trusted by this server.
        Store = new Fablewick.Game.Platform.SandboxStore(StoreFolder, () => Uid);
        Server.Settings.SandboxStoreKeys.Add(Store.PublicKeyPem);
        GameBackend.Use(new InProcessGameBackend(Server, Path.Combine(m_Folder, "session.json")));
    }

    /// <summary>This scene's server over real HTTP on loopback, the game's calls sent there, the scene built and a
    /// guest signed in, with the stand-in ad network answering at once; disposing it stops the host and lets go of
    /// the scene.</summary>
    public sealed class OverHttp : IAsyncDisposable
    {
        public readonly EconomyScene Scene = new();
        Microsoft.AspNetCore.Builder.WebApplication? m_Http;
        IGameBackend? m_Backend;

        public async Task StartAsync()
        {
            m_Http = HttpHost.Build(Scene.Server, ["http://127.0.0.1:0"]);
            await m_Http.StartAsync();
            m_Backend = GameBackend.Create(new BackendSettings { MODE = BackendSettings.kMODE.Http, SERVER_URL = m_Http.Urls.First() });
            GameBackend.Use(m_Backend);
            Scene.Build();
            Fablewick.Game.Platform.AdService.Instance.DisposeObject();
            Fablewick.Game.Platform.AdService.Instance.Initialization();
            Fablewick.Game.Platform.AdService.Instance.Network = new Fablewick.Game.Platform.StandInAdNetwork(new Fablewick.Game.Platform.InstantAdPlayer());
        }

        public async ValueTask DisposeAsync()
        {
            GameBackend.Use(null);
            m_Backend?.Dispose();
            if (m_Http is not null)
            {
                await m_Http.StopAsync();
                await m_Http.DisposeAsync();
            }
            Scene.Dispose();
        }
    }

    /// <summary>The project's content folder (tables, texts) found above the test binaries.</summary>
    public static string FindContent() => Repository.Content;

    /// <summary>A capture run in the real window (in a process of its own): the scene made once the window is up and
    /// handed to <paramref name="begin"/>, which opens one screen after another; a frame every <paramref name="every"/> s
    /// from <paramref name="first"/> s, each saved under the name of its screen.</summary>
    public static int CaptureScreens(string dir, IReadOnlyList<string> screens, float first, float every, Action<EconomyScene> begin)
    {
        var options = HostOptions.Parse(["--data", Path.Combine(dir, "data"), "--capture", dir, "--at", Captures.Times(screens.Count, first, every)], out _);
        TestEnvironment.Reset();
        EconomyScene? scene = null;
        try
        {
            int code = WindowHost.RunWith(options, () =>
            {
                scene = new EconomyScene(resetEngine: false);
                begin(scene);
            }, _ => { });
            if (code == 0)
                Captures.Rename(dir, screens, first, every);
            return code;
        }
        finally
        {
            scene?.Dispose();
        }
    }

    /// <summary>The layer stack, tables, texts and art; then a guest signs in. Call once the engine runs.</summary>
    public void Build(string language = "English")
    {
        BuildWithoutSignIn(language);
        bool? failed = null;
        NetworkManager.Instance.ReqGetServerData(f => failed = f);
        Frames.StepUntil(() => failed is not null);
        SignIn();
    }

    /// <summary>The layer stack, tables, texts and art, without any server call.</summary>
    public void BuildWithoutSignIn(string language = "English")
    {
        LayerTemplates.RegisterAll();
        if (SceneObject.FindWithTag(kTAG.UIRoot.ToString()) == null)
        {
            var root = new SceneObject("UIRoot") { Tag = kTAG.UIRoot.ToString() };
            root.AddComponent<UIRoot>();
            root.AddComponent<UICamera>();
        }
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PoolManager.Instance.Create<UIToast>(Constants.kPREFAB_UI_COMMON_TOAST, 1);
        LocalizationSettings.Instance.SetLanguage(language);
        string scripts = Path.Combine(ContentFolder, "Scripts");
        TableManager.Instance.SetSource(path => path.StartsWith("Scripts/", StringComparison.Ordinal) && File.Exists(Path.Combine(scripts, path["Scripts/".Length..] + ".json"))
            ? File.ReadAllText(Path.Combine(scripts, path["Scripts/".Length..] + ".json")) : null);
        TableManager.Instance.LoadDefaultBundles();
        LoadTexts(language);
        UseGeneratedArt();
    }

    /// <summary>The text tables in a language (texts are read for the current language only).</summary>
    public void LoadTexts(string language)
    {
        string scripts = Path.Combine(ContentFolder, "Scripts");
        LocalizationSettings.Instance.SetLanguage(language);
        TextManager.Instance.LoadJson(File.ReadAllText(Path.Combine(scripts, "STRING_LOCAL.json")), true, true, "local text");
        TextManager.Instance.LoadJson(File.ReadAllText(Path.Combine(scripts, "STRING_SERVER.json")), false, true, "bundle text");
    }

    /// <summary>Answers bundle loads from the generated art folder, as the opened bundles would.</summary>
    static void UseGeneratedArt()
    {
        var generated = Path.Combine(FindContent(), "generated");
        if (!Directory.Exists(generated))
            return;
        Resources.AddRoot(generated);
        SpriteManager.Instance.Clear();
        string prefix = AssetBundleSetting.Instance.m_BundleResourcePath;
        ResourceManager.BundleObjectLoader = (_, asset, type) =>
        {
            var path = asset.StartsWith(prefix, StringComparison.Ordinal) ? asset[prefix.Length..] : asset;
            path = Path.ChangeExtension(path, null)!;
            if (type == typeof(TextureData)) return Resources.LoadTexture(path);
            if (type == typeof(UIAtlas)) return UIAtlas.Load(path);
            if (type == typeof(string)) return Resources.LoadText(path);
            if (type == typeof(VideoClip)) return Resources.FindFile(path, ".mp4") is { } file ? new VideoClip(file, path) : null;
            return null;
        };
    }

    public void SignIn()
    {
        bool? success = null;
        Action<bool> onFinished = ok => success = ok;
        NetworkManager.OnSignInFinished += onFinished;
        try
        {
            NetworkManager.Instance.ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
            Frames.StepUntil(() => success is not null);
        }
        finally
        {
            NetworkManager.OnSignInFinished -= onFinished;
        }
        Assert.True(success);
        Uid = GameBackend.Instance.UserId;
    }

    /// <summary>A mail from the operators, with these rewards (item code, quantity).</summary>
    public void SendMail(string title, string message, params (int Code, int Qty)[] rewards)
    {
        var reward = new JsonArray();
        foreach (var (code, qty) in rewards)
            reward.Add(new JsonObject { ["ITEM_CODE"] = code, ["QTY"] = qty });
        var sent = Server.Invoke("sendMail", new JsonObject
        {
            ["UUID"] = Uid, ["LANGUAGE"] = "ENGLISH", ["TITLE"] = title, ["MESSAGE"] = message, ["REWARD"] = reward,
        }.ToJsonString(), Server.Settings.OperatorKey);
        Assert.True(sent.IsSuccess, sent.Text);
    }

    /// <summary>Sends a request and steps frames until it answers.</summary>
    public static void Await(Action<Action> send)
    {
        var done = false;
        send(() => done = true);
        Frames.StepUntil(() => done);
    }

    /// <summary>Pushes a layer by its template path and returns it once it is on the stack.</summary>
    public static T Push<T>(Action<T>? init = null) where T : SLayer, ILayerTemplate => Push(T.TemplatePath, init);

    public static T Push<T>(string path, Action<T>? init = null) where T : SLayer
    {
        GameManager.Instance.Push<T>(layer => init?.Invoke(layer), path);
        Frames.Step(2);
        return GameManager.Instance.GetObject<T>() ?? throw new InvalidOperationException(typeof(T).Name + " was not pushed");
    }

    public void Dispose()
    {
        ResourceManager.BundleObjectLoader = null;
        GameBackend.Use(null);
        TableManager.Instance.SetSource(null);
        Server.Dispose();
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }
}
