using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Account;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Tests.Data;
using Fablewick.Game.Tests.Net.Backend;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;

namespace Fablewick.Game.Tests.Net;

/// <summary>What the player sees of the call layer: the real progress layer, the duplicate-access modal, notifications reaching layers.</summary>
[Collection("game")]
public sealed class ScreenTests : IDisposable
{
    readonly ScriptedBackend m_Backend = new();
    readonly DataFixture f;

    public ScreenTests()
    {
        f = new DataFixture();
        GameBackend.Use(m_Backend);
        var root = new SceneObject("UIRoot") { Tag = kTAG.UIRoot.ToString() };
        root.AddComponent<UIRoot>();
        root.AddComponent<UICamera>();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
    }

    public void Dispose()
    {
        f.Dispose();
        GameBackend.Use(null);
    }

    [Fact]
    public void Progress_indicator_hides_when_the_first_of_two_calls_ends()
    {
        GameManager.Instance.Push<UIBaseNetworkProgress>(UINetworkProgress.kPATH);
        var progress = GameManager.Instance.GetObject<UIBaseNetworkProgress>()!;
        Assert.False(progress.CacheGameObject.ActiveSelf);
        m_Backend.Answer = (_, _) => null;
        var done = 0;
        NetworkManager.Instance.ReqStartStory(1, () => done++);
        NetworkManager.Instance.ReqStartStory(2, () => done++);
        Frames.Step(20);
        Assert.True(progress.IsSpinnerVisible);
        m_Backend.Release("{}");
        Frames.StepUntil(() => done == 1);
        Assert.False(progress.CacheGameObject.ActiveSelf);
        m_Backend.Release("{}");
        Frames.StepUntil(() => done == 2);
        Assert.False(progress.CacheGameObject.ActiveSelf);
    }

    [Fact]
    public void Duplicate_access_shows_a_modal_that_only_quits()
    {
        var before = JsonRecord.Write(f.User).ToJsonString();
        m_Backend.Answer = (_, _) => """{ "ERROR": { "CODE": 9000 }, "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 1 } } }""";
        var called = false;
        NetworkManager.Instance.ReqUseHint(() => called = true);
        NetworkManager.Instance.ReqUseHint(() => called = true);
        Frames.StepUntil(() => DuplicateAccessPopup.IsOpen);
        Frames.Settle(5);
        Assert.False(called);
        Assert.Equal(before, JsonRecord.Write(f.User).ToJsonString());
        var popup = DuplicateAccessPopup.Current!;
        Assert.Equal(1, UIPopUp.OpenCount);
        Assert.Single(popup.m_ButtonList);

        GameManager.Instance.OnBackKey();
        Assert.True(DuplicateAccessPopup.IsOpen);
        Assert.False(QuitRequested());
        popup.m_ButtonList[0].OnTouchButton();
        Assert.True(QuitRequested());
    }

    // The hosts stop on this flag after the frame.
    static bool QuitRequested() => Application.QuitRequested;

    [Fact]
    public void Too_few_gems_send_the_player_to_the_shop_with_a_toast()
    {
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        var sent = new List<(string, int)>();
        Action<string, int> onSent = (layer, notify) => sent.Add((layer, notify));
        LayerNotify.Sent += onSent;
        try
        {
            Assert.True(f.Data.HasItemQty(200, 20, true));
            Assert.Equal(0, PoolManager.Instance.IdleCount<UIToast>() - 1);
            Assert.False(f.Data.HasItemQty(200, 21, true));
            Assert.Equal(0, PoolManager.Instance.IdleCount<UIToast>());
            Assert.Equal(("UIShop", UIShopNotify.ShowPackage), Assert.Single(sent));
        }
        finally
        {
            LayerNotify.Sent -= onSent;
        }
    }

    [Fact]
    public void Notifications_reach_the_layer_registered_under_that_name()
    {
        GameManager.Instance.Push<UITopBar>(UITopBar.kPATH);
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse("""{ "ITEM": { "211": { "ITEM_CODE": 211, "QTY": 4 } } }""")!, "ticket"));
        Assert.Equal(new[] { UITopBar.kNOTIFY.UpdateTicket }, GameManager.Instance.GetObject<UITopBar>()!.m_Received);
    }
}

/// <summary>A stand-in top bar with the real one's name and notifications, to see what reaches it.</summary>
public class UITopBar : SLayer
{
    public const string kPATH = "Tests/UITopBar";

    public enum kNOTIFY { UpdateAssets = 0, UpdateHint = 1, UpdateTicket = 2, UpdateCash = 3 }

    public readonly List<kNOTIFY> m_Received = new();

    public override void Notify(Enum value) => m_Received.Add((kNOTIFY)value);

    [LayerTemplate(kPATH)]
    internal static SceneObject Build(Transform? parent)
    {
        var root = new SceneObject("UITopBar", parent);
        root.AddComponent<UIPanel>().Depth = 100;
        root.AddComponent<UITopBar>();
        return root;
    }
}
