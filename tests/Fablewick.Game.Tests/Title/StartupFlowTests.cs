using Fablewick.Bundles;
using Fablewick.Content.Bundles;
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
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Content;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;

namespace Fablewick.Game.Tests.Title;

/// <summary>The studio's demo content built and signed once for the start-up tests.</summary>
public sealed class DemoContent : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("fablewick-demo-").FullName;
    public string PublishDir => Path.Combine(Root, "published");
    public string PublicPem { get; }
    public BundleManifest Manifest { get; }

    public DemoContent()
    {
        var (privatePem, publicPem) = ContentSignature.CreateKeyPair();
        PublicPem = publicPem;
        var err = new StringWriter();
        var result = new BundleBuilder
        {
            ContentDir = Repository.Content, OutDir = PublishDir, Version = 1, PrivateKeyPem = privatePem,
            Out = TextWriter.Null, Err = err,
        }.Build();
        Assert.True(result is not null, err.ToString());
        Manifest = result!.Manifest;
    }

    public string VersionDir => Path.Combine(PublishDir, "AOS", "1");

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The real start of the game on the headless host: logo, title, server data from the game's own server,
/// sign-in, validation against the published demo content, the tutorial and the start into the game.
/// </summary>
public sealed class StartupFlowTests : FrameworkFixture, IClassFixture<DemoContent>
{
    private readonly DemoContent m_Demo;
    private readonly List<string> m_Failures = new();
    private readonly List<UIValidClient.kSTATE> m_States = new();

    public StartupFlowTests(DemoContent demo) => m_Demo = demo;

    public override void Dispose()
    {
        UIValidClient.OnFailed -= m_Failures.Add;
        UIValidClient.OnStateChanged -= m_States.Add;
        GameBackend.Use(null);
        AssetBundleSetting.SetInstance(null);
        ContentSource.Reset();
        base.Dispose();
    }

    private void UseContent(string url) => AssetBundleSetting.SetInstance(new AssetBundleSetting { m_ContentURL = url, m_ContentPublicKey = m_Demo.PublicPem });

    private static string FileUrl(string dir) => new Uri(dir + Path.DirectorySeparatorChar).AbsoluteUri;

    /// <summary>A new run of the program on the same data folder, with the game's own server.</summary>
    private void NewRun()
    {
        GameBackend.Use(null);
        StartEngine();
        // Each run's root forgets the last run's listeners: the test listens to this run anew.
        UIValidClient.OnFailed += m_Failures.Add;
        UIValidClient.OnStateChanged += m_States.Add;
        UITitle.ResetRun();
        ContentSource.Reset();
        GameBackend.Use(new InProcessGameBackend(Path.Combine(m_DataDir, "server"), Path.Combine(AppContext.BaseDirectory, "Resources")));
        Initialization.Boot();
    }

    /// <summary>Steps frames in real time (downloads and the server run on worker threads) until the condition holds.</summary>
    private bool Pump(Func<bool> done, double seconds = 30) => m_Host.StepUntilReal(done, seconds);

    private static UITitle? Title => GameManager.Instance.GetObject<UITitle>();

    private static UIPopUp? Popup => GameManager.HasInstance ? GameManager.Instance.PeekPopup() as UIPopUp : null;

    private List<UIValidClient.kSTATE> WatchValidation() => m_States;

    private void ReachTitle()
    {
        Assert.True(Pump(() => GameManager.Instance.HasKey<UITitleLogo>()), "no logo");
        m_Host.StepSeconds(3.1f);
        Assert.True(Title is not null, "no title after the logo");
    }

    private string CacheRoot => BundleCaching.Cache.Root;

    /// <summary>
    /// Gets past sign-in: the first start tries the platform sign-in by itself; where this server offers
    /// none, the sign-in buttons appear and the player picks the guest account.
    /// </summary>
    private void SignInAsGuestIfAsked()
    {
        Assert.True(Pump(() => Title!.State is UITitle.kSTATE.Validating or UITitle.kSTATE.SignInButtons or UITitle.kSTATE.Ready), "sign-in did not finish");
        if (Title!.State != UITitle.kSTATE.SignInButtons)
            return;
        Assert.True(Title.m_RootOfSignInButtons!.SceneObject.ActiveInHierarchy);
        // The game's own server offers no provider: only the guest button stands and no error greets the player.
        Assert.False(Title.m_ButtonOfGoogle!.SceneObject.ActiveInHierarchy);
        Assert.False(Title.m_ButtonOfFacebook!.SceneObject.ActiveInHierarchy);
        Assert.True(Title.m_ButtonOfGuest!.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, UIToast.ShowingCount);
        Title.OnTouchGuest();
        // The guest question is the character popup; its first button signs in as a guest.
        var question = GameManager.Instance.GetObject<UICharacterPopup>();
        Assert.NotNull(question);
        Assert.Equal(2, question!.m_List.Count);
        Assert.Equal(TextManager.Instance.GetLocalText(UICharacterPopup.kTEXT_CANCEL), question.m_List[1].m_Label!.Text);
        Assert.True(question.m_Texture!.SceneObject.ActiveSelf, "the guest question shows no character");
        question.m_List[0].OnTouch();
    }

    [Fact]
    public void ColdStartDownloadsEverythingThenAWarmStartFindsItCached()
    {
        UseContent(FileUrl(m_Demo.PublishDir));
        var states = WatchValidation();
        try
        {
            NewRun();
            ReachTitle();
            SignInAsGuestIfAsked();
            Assert.True(Pump(() => Popup is { m_ButtonList.Count: 2 } && Title!.State == UITitle.kSTATE.Validating), "no download question");
            Assert.False(Title!.m_RootOfSignInButtons!.SceneObject.ActiveSelf);
            var question = Popup!;
            // The question names the megabytes the bar counts up to, and stands below the title's name.
            string megabytes = UIValidClient.Megabytes(BundleManager.Instance.GetDownloadSizes().Sum(s => (long)s));
            Assert.Contains(megabytes + " MB", question.m_LabelText!.Text);
            Assert.Equal(UITitle.kPOPUP_Y, question.m_Box!.LocalPosition.Y);
            question.m_ButtonList[1].OnTouchButton();

            Assert.True(Pump(() => Title!.State == UITitle.kSTATE.Ready), "validation did not finish: " + string.Join("; ", m_Failures));
            // The prologue's opening clip comes out of its bundle as a clip the player can open.
            var clip = ResourceManager.Instance.LoadBundle<VideoClip>("Illust", "Textures/Illust/Intro_Lake", ".mp4");
            Assert.True(clip is not null && File.Exists(clip.Path), "the intro clip is not in the downloaded content");
            Assert.Equal(new[] { UIValidClient.kSTATE.Download, UIValidClient.kSTATE.Load, UIValidClient.kSTATE.Complete }, states);
            Assert.False(GameManager.Instance.HasKey<UIValidClient>());
            Assert.True(Title!.m_RootOfStart!.SceneObject.ActiveSelf);
            foreach (var (name, hash) in m_Demo.Manifest.Bundles)
                Assert.True(BundleCaching.Cache.IsCached(name, hash), name + " is not in the cache");
            Assert.Empty(Directory.EnumerateFiles(CacheRoot, "*.part", SearchOption.AllDirectories));

            // From now on the tables and texts come from the bundles.
            Assert.True(ContentSource.IsFromBundles);
            Assert.NotEmpty(TableManager.Instance.GetTutorialDatas());
            Assert.True(TextManager.Instance.HasBundleText(1586));
            Assert.Equal(0L, DataManager.Instance.UserData!.TUTORIAL);
            Assert.False(DataManager.Instance.SettingData.IS_FIRST_CONNECTION);

            // Start: the lobby.
            Title!.OnTouchStart();
            Assert.NotNull(GameManager.Instance.GetObject<UILobby>());
            Assert.False(GameManager.Instance.HasKey<UITitle>());

            // An ending's last picture leads back to the title: ready to start again at once, no sign-in asked,
            // the ending's message under the title's name, and the start button leads to the lobby again.
            GameManager.Instance.Push<UIEndingIllust>(e => e.UpdateUI(3, "Ending_Sera"));
            GameManager.Instance.GetObject<UIEndingIllust>()!.OnTouchConfirm();
            Assert.True(Pump(() => Title is not null && !GameManager.Instance.HasKey<UIEndingIllust>()), "the ending did not lead to the title");
            m_Host.StepSeconds(2f);
            Assert.Equal(UITitle.kSTATE.Ready, Title!.State);
            Assert.True(Title.m_RootOfStart!.SceneObject.ActiveInHierarchy, "no start button after the ending");
            Assert.False(Title.m_RootOfSignInButtons!.SceneObject.ActiveInHierarchy, "the title asks a signed-in player to sign in");
            var message = Popup;
            Assert.NotNull(message);
            Assert.Equal(TextManager.Instance.GetBundleText(UITitle.kTEXT_CLEAR_ENDING), message!.m_LabelText!.Text);
            Assert.Equal(UITitle.kPOPUP_Y, message.m_Box!.LocalPosition.Y);
            message.m_ButtonList[0].OnTouchButton();
            Title!.OnTouchStart();
            Assert.True(GameManager.Instance.GetObject<UILobby>() is { } again && again.SceneObject.ActiveSelf);
            Assert.False(GameManager.Instance.HasKey<UITitle>());

            // The second start: everything cached, no question, only the load bar.
            states.Clear();
            NewRun();
            ReachTitle();
            Assert.True(Pump(() => Title!.State == UITitle.kSTATE.Ready), "the warm start did not finish");
            Assert.Equal(new[] { UIValidClient.kSTATE.Load, UIValidClient.kSTATE.Complete }, states);
            Assert.Null(Popup);
            Assert.Empty(m_Failures);
        }
        finally
        {
            states.Clear();
        }
    }

    [Fact]
    public void ACorruptBundleOnTheServerIsRefusedAndAcceptedOnceMended()
    {
        var served = Path.Combine(m_DataDir, "served");
        CopyDirectory(m_Demo.PublishDir, served);
        var victim = m_Demo.Manifest.Bundles.Select(b => b.Name).OrderBy(n => n, StringComparer.Ordinal).First(n => n != "scripts");
        var file = Path.Combine(served, "AOS", "1", victim);
        var original = File.ReadAllBytes(file);
        var broken = (byte[])original.Clone();
        broken[broken.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, broken);

        using var server = new TestContentServer(served);
        UseContent(server.BaseUrl);
        NewRun();
        ReachTitle();
        SignInAsGuestIfAsked();
        Assert.True(Pump(() => Popup is { m_ButtonList.Count: 2 }), "no download question");
        Popup!.m_ButtonList[1].OnTouchButton();

        // Refused: the log names the bundle, the popup says what to do (no address, file or key setting),
        // nothing of it is cached, and the game does not go on.
        Assert.True(Pump(() => m_Failures.Count > 0), "the corrupt bundle was accepted");
        Assert.Contains(victim, m_Failures[0]);
        Assert.True(Pump(() => Popup is { m_ButtonList.Count: 1 }), "no retry popup");
        Assert.Equal(TextManager.Instance.GetLocalText(UIValidClient.kTEXT_FAILED), Popup!.m_LabelText!.Text);
        Assert.DoesNotContain("://", Popup.m_LabelText.Text);
        Assert.DoesNotContain(victim, Popup.m_LabelText.Text);
        Assert.False(BundleCaching.Cache.IsCached(victim, m_Demo.Manifest.GetAssetBundleHash(victim)));
        Assert.NotEqual(UITitle.kSTATE.Ready, Title!.State);
        Assert.False(ContentSource.IsFromBundles);
        var fetchedBefore = m_Demo.Manifest.Bundles.Where(b => BundleCaching.Cache.IsCached(b.Name, b.Hash)).Select(b => b.Name).ToList();

        // Mended on the server: the retry fetches the server data again, then only what is missing.
        File.WriteAllBytes(file, original);
        int requestsBefore = server.Requests.Count;
        Popup!.m_ButtonList[0].OnTouchButton();
        Assert.True(Pump(() => Popup is { m_ButtonList.Count: 2 } || Title!.State == UITitle.kSTATE.Ready), "no second plan");
        if (Popup is { m_ButtonList.Count: 2 } again)
            again.m_ButtonList[1].OnTouchButton();
        Assert.True(Pump(() => Title!.State == UITitle.kSTATE.Ready), "the mended bundle was not accepted");
        foreach (var (name, hash) in m_Demo.Manifest.Bundles)
            Assert.True(BundleCaching.Cache.IsCached(name, hash), name + " is not in the cache");
        var fetchedAgain = server.Requests.Skip(requestsBefore).Select(r => r.Path).ToList();
        foreach (var name in fetchedBefore)
            Assert.DoesNotContain(fetchedAgain, p => p.EndsWith("/" + name, StringComparison.Ordinal));
        Assert.True(ContentSource.IsFromBundles);
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
