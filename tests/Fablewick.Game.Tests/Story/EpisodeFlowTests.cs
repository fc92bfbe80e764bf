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
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.App;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Tests.Vn;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Bases;
using Fablewick.Rules;
using Fablewick.Rules.Model;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Tests.Story;

/// <summary>
/// The story screens against the real game server over HTTP on loopback, with the demo's own scripts and
/// tables read the way bundles hand them over: the lobby's story entry, the prologue's name, an episode
/// with a paid choice, the clear and its reward, endings, a replay and a gift story.
/// </summary>
[Collection("game")]
public sealed partial class EpisodeFlowTests : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "fablewick-episodes-" + Guid.NewGuid().ToString("N"));
    readonly ManualClock m_Clock = new(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    readonly string m_Content;
    readonly GameServer m_Server;
    readonly Microsoft.AspNetCore.Builder.WebApplication m_App;
    readonly HeadlessHost m_Host;
    readonly List<string> m_Errors = new();
    readonly List<string> m_Log = new();
    readonly Action<LogLevel, string> m_OnLog;
    PlaySession? m_Session;
    readonly string m_SessionFile;

    public EpisodeFlowTests()
    {
        TestEnvironment.Reset();
        m_Host = StoryHost.Create();
        ConnectionSources.Network = NetworkManager.ConnectionSource;
        m_Content = Repository.Content;
        m_Server = GameServer.Open(new GameServerOptions { DataFolder = Path.Combine(m_Folder, "server"), ContentFolder = m_Content, Clock = m_Clock, LogToConsole = false, DevAdNetwork = true });
        m_App = Fablewick.Server.Http.HttpHost.Build(m_Server, ["http://127.0.0.1:0"]);
        m_App.StartAsync().GetAwaiter().GetResult();
        m_SessionFile = Path.Combine(m_Folder, "session.json");
        GameBackend.Use(new HttpGameBackend(new Uri(m_App.Urls.First()), m_SessionFile));
        TableManager.Instance.SetSource(ReadContent);
        TableManager.Instance.LoadDefaultBundles();
        // The scripts come as bundle assets do: by bundle kind and asset name.
        AssetBundleSetting.SetInstance(new AssetBundleSetting { m_BundleType = AssetBundleSetting.kBUNDLE_TYPE.Server, m_BundleResourcePath = "" });
        ResourceManager.BundleObjectLoader = (bundle, asset, type) => type == typeof(string) ? ReadContent(asset[..^".json".Length]) : null;
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        TextManager.Instance.LoadBundleTextFile(ReadContent("Scripts/STRING_SERVER")!);
        LocalizationSettings.Instance.SetLanguage("English");
        StoryManager.Instance.SetLanguage("English");
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        // The story layers and their tables, as the title loads them when the player starts the game.
        StoryManager.Instance.LoadDefaultResources();
        // Pictures and sounds are not part of these runs; anything else logged as an error is a fault.
        m_OnLog = (level, message) => { m_Log.Add(message); if (level == LogLevel.Error && !message.Contains("not found", StringComparison.Ordinal)) m_Errors.Add(message); };
        Log.Messages += m_OnLog;
    }

    public void Dispose()
    {
        Log.Messages -= m_OnLog;
        ResourceManager.BundleObjectLoader = null;
        AssetBundleSetting.SetInstance(null);
        GameBackend.Use(null);
        TableManager.Instance.SetSource(null);
        StoryHost.Reset();
        m_App.StopAsync().GetAwaiter().GetResult();
        m_App.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_Server.Dispose();
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    string? ReadContent(string path)
    {
        var file = Path.Combine(m_Content, path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    static StoryManager Story => StoryManager.Instance;
    static DataManager Data => DataManager.Instance;
    static GameManager Layers => GameManager.Instance;

    void SignIn()
    {
        m_Session = new PlaySession(m_Server, m_Clock, GameBackend.Instance);
        m_Session.SignIn();
        // These players have seen the lobby's tutorial already.
        EditPlayer(u => u.TUTORIAL = 1);
    }

    /// <summary>Changes the player's stored record as the operators could, and hands the client the full record.</summary>
    void EditPlayer(Action<UserState> change)
    {
        var uid = GameBackend.Instance.UserId;
        m_Server.Store.InTransaction(tx =>
        {
            var user = GameServer.ReadState(tx.GetUserData(uid)!);
            change(user);
            tx.PutUserData(uid, GameServer.WriteState(user), m_Clock.NowMs);
            return 0;
        });
        Assert.True(Data.SetUserData(WireForm.Full(StoredState()), SettingData.kLOGIN_TYPE.Guest));
    }

    UserState StoredState() => GameServer.ReadState(m_Server.Store.InTransaction(tx => tx.GetUserData(GameBackend.Instance.UserId))!);

    // Frames with a moment for the loopback server between them.
    void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            m_Host.Step();
            Thread.Sleep(1);
        }
    }

    void StepUntil(Func<bool> done, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out at line {Story.GetCurrentIndex()} of {Story.StoryName}, state {Story.State}, top {Layers.GetTopLayer()?.GetType().Name}; errors: " + string.Join("; ", m_Errors) + "; log: " + string.Join(" | ", m_Log.TakeLast(8)));
            Step();
        }
    }

    void Press(Keys key)
    {
        Input.InjectKey(key, true);
        Input.InjectKey(key, false);
        Step(3);
    }

    /// <summary>Reads on with Space; at each choice point <paramref name="choose"/> names the button (1-based) to press.</summary>
    void ReadUntil(Func<bool> done, Func<int, int> choose, int maxSteps = 3000)
    {
        for (var i = 0; i < maxSteps && !done(); i++)
        {
            if (Story.State == StoryManager.kSTATE.Select && Story.IsSelectShown() && Layers.IsTop<UIStoryOption>())
            {
                var group = Story.TryGetStoryData(Story.GetCurrentIndex(), out var line) ? line.SELECT.GROUP_CODE : 0;
                Press(Keys.D1 + (choose(group) - 1));
                continue;
            }
            if (Layers.IsTop<UIStoryOption>())
                Press(Keys.Space);
            else
                Step();
        }
        Assert.True(done(), $"stopped at line {Story.GetCurrentIndex()} of {Story.StoryName} in state {Story.State}; errors: {string.Join("; ", m_Errors)}");
    }

    void TypeName(string name)
    {
        StepUntil(() => Layers.IsTop<UIInputName>());
        var input = Layers.GetObject<UIInputName>()!;
        // Asked over the episode's title card, which waits for the name.
        Assert.True(Layers.HasKey<UIStoryLogo>());
        // An empty name says so inside the box.
        Press(Keys.Enter);
        Step(2);
        Assert.Equal(TextManager.Instance.GetLocalText(UIInputName.kTEXT_EMPTY), input.m_LabelOfError!.Text);
        Assert.True(input.m_LabelOfError.SceneObject.ActiveInHierarchy);
        Assert.False(StoryConfirm.Current is { IsOpen: true });
        foreach (var c in name)
            Input.InjectText(c);
        Step(2);
        Press(Keys.Enter);
        StepUntil(() => StoryConfirm.Current is { IsOpen: true });
        Assert.Contains(name, StoryConfirm.Current!.m_LabelText!.Text);
        // Enter answers the question as it submitted the name.
        Step(2);
        Press(Keys.Enter);
    }

    static int Gems => Data.GetItemQty(Constants.kITEM_CASH);

    /// <summary>Back in the lobby after an episode: its start popups are closed with the back key
    /// (the episode reward, which cannot be dismissed, is handed to <paramref name="onReward"/>).</summary>
    UILobby BackInTheLobby(Action<UIEpisodeRewardPopup>? onReward = null)
    {
        StepUntil(() => Layers.GetObject<UILobby>() is { } l && l.SceneObject.ActiveSelf && !Layers.HasKey<UIFade>());
        for (var i = 0; i < 40 && !Layers.IsTop<UILobby>(); i++)
        {
            if (Layers.GetObject<UIEpisodeRewardPopup>() is { } reward && onReward is not null)
            {
                onReward(reward);
                onReward = null;
                continue;
            }
            Press(Keys.Escape);
            Step(20);
        }
        Assert.True(Layers.IsTop<UILobby>(), "the lobby is not on top: " + Layers.GetTopLayer()?.GetType().Name);
        return Layers.GetObject<UILobby>()!;
    }

    [Fact]
    public void From_the_lobby_through_the_prologue_and_a_paid_episode_to_its_reward()
    {
        SignIn();
        var hidden = 0;
        Story.EnterStory(() => hidden++);
        StepUntil(() => hidden == 1);
        Assert.Equal(801, Story.GetCurrentDirectionData()!.INDEX);

        // No name yet: it is asked before the first line, and the episode starts once it is stored.
        TypeName("Mina");
        StepUntil(() => !Layers.HasKey<UIInputName>());
        Assert.Equal("Mina", Data.UserData!.NAME);
        Assert.True(Layers.HasKey<UIStoryLogo>());
        StepUntil(() => !Layers.HasKey<UIStoryLogo>() && Story.IsPlay());
        ReadUntil(() => UILog.Entries.Any(e => e.Data.ENGLISH.Contains("Mina", StringComparison.Ordinal)), _ => 1);
        ReadUntil(() => !Story.IsPlay(), _ => 1);
        StepUntil(() => !Layers.HasKey<UIStoryOption>());
        Assert.True(Data.IsClearStory(801));
        Assert.Equal(1, Data.UserStoryData!.SCENE_NUMBER);
        // The choices taken were sent with the clear and the favor of the first one given once.
        var prologue = StoredState().STORY.CLEAR.Single(c => c.INDEX == 801);
        Assert.Equal([1011, 1021, 1031], prologue.SELECT);
        Assert.Equal(3 + 1, StoredState().GetFavor(5));

        // Ep01 with a paid choice, entered from the lobby's story button: 20 gems are taken once and the paid branch plays.
        var lobby = BackInTheLobby();
        EditPlayer(u => u.ItemEntry(u.ITEM, Constants.kITEM_CASH).QTY = 50);
        lobby.OnTouchEnterStory();
        StepUntil(() => Story.IsPlay() && !Layers.HasKey<UIStoryLogo>());
        Assert.False(lobby.SceneObject.ActiveSelf);
        Assert.Equal(802, Story.GetCurrentDirectionData()!.INDEX);
        ReadUntil(() => Story.GetSelectIndexs().Contains(2031), g => 1);
        Assert.Equal(30, Gems);
        Assert.True(Data.HasPurchaseSelect(2031));
        ReadUntil(() => !Story.IsPlay(), _ => 1);
        StepUntil(() => !Layers.HasKey<UIStoryOption>());
        Assert.Contains(51, Story.GetStoryData().Select(l => l.INDEX));
        Assert.True(UILog.Entries.Any(e => e.Index == 51), "the paid branch was played");
        Assert.NotNull(Story.ClearRewards);

        // The lobby then shows the episode reward; the plain button comes after two seconds.
        Assert.True(Data.IsEarnEpisodeReward());
        var rewarded = false;
        BackInTheLobby(popup =>
        {
            Assert.False(popup.IsConfirmShown);
            Step(150);
            Assert.True(popup.IsConfirmShown);
            popup.OnTouchConfirm();
            StepUntil(() => !Layers.HasKey<UIEpisodeRewardPopup>());
            rewarded = true;
        });
        Assert.True(rewarded);
        Assert.Equal(30 + TableManager.Instance.GetValue(Constants.kVALUE_MAIN_EPISODE_REWARD), Gems);
        Assert.False(Data.IsEarnEpisodeReward());

        var stored = StoredState();
        Assert.Equal(2, stored.STORY.SCENE_NUMBER);
        Assert.Equal(Gems, stored.GetItemQty(Constants.kITEM_CASH));
        Assert.Contains(2031, stored.STORY.CLEAR.Single(c => c.INDEX == 802).SELECT);
        Assert.Single(stored.STORY.PURCHASE_SELECT, p => p.INDEX == 2031);
        Assert.True(m_Errors.Count == 0, string.Join("\n", m_Errors));
    }

    [Fact]
    public void A_paid_choice_asks_only_when_set_shows_its_spend_and_pays_once_for_a_double_tap()
    {
        SignIn();
        EditPlayer(u => { u.NAME = "Mina"; u.STORY.SCENE_NUMBER = 1; u.ItemEntry(u.ITEM, Constants.kITEM_CASH).QTY = 50; });
        Story.EnterStory(null);
        StepUntil(() => Story.IsPlay() && !Layers.HasKey<UIStoryLogo>());
        ReadUntil(() => Story.TryGetStoryData(Story.GetCurrentIndex(), out var l) && l.SELECT.GROUP_CODE == 203, _ => 1);
        StepUntil(() => Story.IsSelectShown());
        var slots = Layers.GetObject<UIBaseSelect>()!.GetSlots().Cast<UISelectSlot>().ToList();
        var paid = slots.Single(s => s.State == UISelectSlot.kSTATE.NeedPurchase);
        var others = slots.Where(s => s != paid).Select(s => s.GetData()!.SELECT_INDEX).ToList();

        // With the setting on, the spend is asked first; saying no spends nothing.
        Assert.False(new SettingData().CONFIRM_SPEND);
        Data.SettingData.CONFIRM_SPEND = true;
        paid.OnTouch();
        StepUntil(() => StoryConfirm.Current is { IsOpen: true });
        Assert.Contains("20", StoryConfirm.Current!.m_LabelText!.Text);
        StoryConfirm.Current.m_ButtonList.Single(b => b.SpriteIndex == MainPopupManager.kCANCEL_BUTTON).m_Button!.Click();
        Step(30);
        Assert.Equal(50, Gems);
        Data.SettingData.CONFIRM_SPEND = false;

        // A double tap, and a tap on the other choice while the first is paid for, pay once.
        paid.OnTouch();
        paid.OnTouch();
        foreach (var other in slots.Where(s => s != paid))
            other.OnTouch();
        StepUntil(() => Gems == 30 && paid.m_LabelOfBalance!.SceneObject.ActiveInHierarchy);
        // The chip shows what was spent and the balance under it counts down to what is left.
        Assert.Equal("\u221220", paid.PriceText);
        StepUntil(() => paid.m_LabelOfBalance!.Text == UISelectSlot.SpendBalanceText(30));
        paid.OnTouch();
        StepUntil(() => Story.GetSelectIndexs().Contains(2031));
        Assert.DoesNotContain(others, i => Story.GetSelectIndexs().Contains(i));
        // The backlog lists every choice taken, each once, behind its marker.
        Assert.Equal(Story.GetSelectIndexs().Count, UILog.Entries.Count(e => e.Data.ENGLISH.StartsWith(UILog.kCHOICE_MARK, StringComparison.Ordinal)));
        Step(60);
        Assert.Equal(30, Gems);
        Assert.Equal(30, StoredState().GetItemQty(Constants.kITEM_CASH));
        Assert.Single(StoredState().STORY.PURCHASE_SELECT, p => p.INDEX == 2031);
    }

    [Fact]
    public void A_choice_the_player_cannot_afford_is_refused_and_not_played()
    {
        SignIn();
        EditPlayer(u => { u.NAME = "Mina"; u.STORY.SCENE_NUMBER = 1; u.ItemEntry(u.ITEM, Constants.kITEM_CASH).QTY = 5; });
        Story.EnterStory(null);
        StepUntil(() => Story.IsPlay() && !Layers.HasKey<UIStoryLogo>());
        ReadUntil(() => Story.TryGetStoryData(Story.GetCurrentIndex(), out var l) && l.SELECT.GROUP_CODE == 203, _ => 1);
        StepUntil(() => Story.IsSelectShown());
        var line = Story.GetCurrentIndex();
        Press(Keys.D1);
        Step(30);
        Assert.Equal(line, Story.GetCurrentIndex());
        Assert.Equal(StoryManager.kSTATE.Select, Story.State);
        Assert.Equal(5, Gems);
        Assert.DoesNotContain(2031, Story.GetSelectIndexs());
        // The shortfall opened the shop; the player closes it and takes the other choice.
        if (Layers.GetObject<UIShop>() is { } shop)
        {
            shop.OnEscapeEvent();
            Step(2);
        }
        // The arrow keys and Enter take the other one.
        var select = (UISelect)Layers.GetObject<UIBaseSelect>()!;
        Press(Keys.Down);
        Press(Keys.Down);
        Assert.True(select.Focus == 1, $"focus {select.Focus}, top {Layers.GetTopLayer()?.GetType().Name}, enabled {select.IsEnableDirection()}, slots {select.GetSlots().Count}");
        Press(Keys.Enter);
        StepUntil(() => Story.GetSelectIndexs().Contains(2032));
        Assert.Empty(StoredState().STORY.PURCHASE_SELECT);
    }

    [Fact]
    public void A_clear_the_server_cannot_take_keeps_the_play_and_a_retry_clears_it_once()
    {
        SignIn();
        EditPlayer(u => { u.NAME = "Mina"; u.STORY.SCENE_NUMBER = 1; });
        Story.EnterStory(null);
        StepUntil(() => Story.IsPlay() && !Layers.HasKey<UIStoryLogo>());
        ReadUntil(() => Story.GetCurrentIndex() >= Story.GetMaxIndex() && !Story.IsEnableDirection(), _ => 2);
        var taken = Story.GetSelectIndexs().ToList();
        Assert.NotEmpty(taken);

        // The server goes away: the clear fails, the episode stays on its last line with its choices.
        var uid = GameBackend.Instance.UserId;
        GameBackend.Use(new HttpGameBackend(new Uri("http://127.0.0.1:9/")));
        Press(Keys.Space);
        Step(60);
        Assert.True(Story.IsPlay());
        Assert.Equal(taken, Story.GetSelectIndexs());
        Assert.False(Data.IsClearStory(802));

        // The server is back (the same account, from the stored sign-in): the next tap clears the same play.
        GameBackend.Use(new HttpGameBackend(new Uri(m_App.Urls.First()), m_SessionFile));
        Assert.Equal(uid, GameBackend.Instance.UserId);
        Press(Keys.Space);
        StepUntil(() => !Layers.HasKey<UIStoryOption>());
        Assert.True(Data.IsClearStory(802));
        Assert.Equal(taken, StoredState().STORY.CLEAR.Single(c => c.INDEX == 802).SELECT);

        // A repeated clear of the same play is refused by the server and credits nothing.
        var before = StoredState().STORY.SCENE_NUMBER;
        var answered = false;
        NetworkManager.Instance.ReqClearStory(Story.GetDirectionData(802)!, taken, _ => answered = true);
        Step(60);
        Assert.False(answered);
        Assert.Equal(before, StoredState().STORY.SCENE_NUMBER);
    }

    [Fact]
    public void An_ending_is_listed_played_and_leads_back_to_the_title_then_a_replay_and_a_gift_story()
    {
        SignIn();
        EditPlayer(u =>
        {
            u.NAME = "Mina";
            u.STORY.SCENE_NUMBER = 8;
            u.STORY.CLEAR.Add(new ClearState { INDEX = 802, DT = 1, SELECT = [2011, 2021, 2032] });
            u.AddFavor(3, 60);
        });
        Assert.Contains(Story.GetNextDirectionData()!.TYPE, new[] { DirectionData.kTYPE.Ending, DirectionData.kTYPE.Hidden });

        // The ending list: Sera's ending (favor 60) and the normal one can be played, Elio's cannot.
        Layers.Push<UIEnding>();
        var list = Layers.GetObject<UIEnding>()!;
        bool Possible(UIEndingSlot.kTYPE t) => list.m_EndingSlots.Single(s => s!.m_Type == t)!.IsPossible;
        Assert.True(Possible(UIEndingSlot.kTYPE.Normal));
        Assert.True(Possible(UIEndingSlot.kTYPE.Char3));
        Assert.False(Possible(UIEndingSlot.kTYPE.Char2));
        Assert.False(Possible(UIEndingSlot.kTYPE.Hidden));
        list.m_EndingSlots.Single(s => s!.m_Type == UIEndingSlot.kTYPE.Char2)!.OnTouch();
        Step(2);
        Assert.True(Layers.HasKey<UIEnding>());
        list.m_EndingSlots.Single(s => s!.m_Type == UIEndingSlot.kTYPE.Char3)!.OnTouch();
        StepUntil(() => !Layers.HasKey<UIEnding>() && Story.IsPlay() && !Layers.HasKey<UIStoryLogo>());
        Assert.Equal("Ending_Sera", Story.GetCurrentDirectionData()!.DIRECTION_FILE);
        ReadUntil(() => Layers.HasKey<UIEndingIllust>(), _ => 1);
        Assert.Equal("", Data.UserData!.NAME);
        var stored = StoredState();
        Assert.Equal(1, stored.STORY.ROUND);
        Assert.Equal(0, stored.STORY.SCENE_NUMBER);
        Assert.Contains(stored.STORY.CLEAR, c => c.INDEX == 822);
        Layers.GetObject<UIEndingIllust>()!.OnTouchConfirm();
        StepUntil(() => !Layers.HasKey<UIEndingIllust>());
        // Back on the title to play the story again; its start button leads to the lobby.
        Assert.True(Layers.HasKey<UITitle>());
        Layers.Pop<UITitle>();

        // A replay of a cleared episode follows the choices made before and sends no clear.
        var clears = StoredState().STORY.CLEAR.Count;
        var started = false;
        Story.EnterReplay(802, () => started = true);
        StepUntil(() => started);
        Assert.True(Story.IsReplay());
        ReadUntil(() => !Story.IsPlay(), _ => throw new InvalidOperationException("a replay shows no choice made before"));
        Assert.Equal(clears, StoredState().STORY.CLEAR.Count);

        // A gift story plays after its gift (given in the lobby's rooms) and is cleared with the server.
        BackInTheLobby();
        EditPlayer(u => { u.ItemEntry(u.ITEM, 302).QTY = 1; u.STORY.CLEAR.Add(new ClearState { INDEX = 803, DT = 1 }); });
        var given = false;
        NetworkManager.Instance.ReqSendGift(302, 2, () => given = true);
        StepUntil(() => given);
        Assert.True(Story.EnterGiftStory(Story.GetGiftDirectionData(302)));
        ReadUntil(() => !Story.IsPlay(), _ => 1);
        StepUntil(() => Data.IsClearStory(831));
        Assert.True(m_Errors.Count == 0, string.Join("\n", m_Errors));
    }
}
