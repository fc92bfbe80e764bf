using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Settings;
using Fablewick.Game.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>Every button of the lobby, the navigation bar and the top bar opens its screen.</summary>
public sealed class LobbyButtonTests : LobbyFixture
{
    public static TheoryData<string, Type> Buttons => new()
    {
        { "mission", typeof(UIMission) },
        { "offerwall", typeof(UIOfferwall) },
        { "mail", typeof(UIMail) },
        { "gems", typeof(UIShop) },
        { "hints", typeof(UIShop) },
        { "tickets", typeof(UIShop) },
        { "settings", typeof(UISetting) },
        // A package icon opens its package's popup.
        { "package", typeof(UIPackagePopup) },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void AButtonOpensItsScreen(string button, Type screen)
    {
        var lobby = Open("player");
        var bar = m_GM.GetObject<UITopBar>()!;
        switch (button)
        {
            case "mission": lobby.OnTouchMission(); break;
            case "offerwall": lobby.OnTouchOfferwall(); break;
            case "mail": m_GM.GetObject<UILobbyNav>()!.OnTouchMail(); break;
            case "gems": bar.OnTouchCash(); break;
            case "hints": bar.OnTouchHint(); break;
            case "tickets": bar.OnTouchTicket(); break;
            case "settings": bar.OnTouchSetting(); break;
            case "package": lobby.PackageIcons.First(i => i.CacheGameObject.ActiveSelf).OnTouch(); break;
        }
        m_Host.Step();
        Assert.Contains(m_GM.Layers, l => l.GetType() == screen && !l.SceneObject.IsDestroyed);
        // Each counter's "+" opens the item rows, where its currency is sold.
        if (screen == typeof(UIShop))
            Assert.Equal(ShopData.kTAB.Item, m_GM.GetObject<UIShop>()!.m_Tab);
        Assert.True(lobby.CacheGameObject.ActiveSelf);
    }

    [Fact]
    public void TheCriticalMarkOnTheProgressBarExplainsItselfAndDoesNotStartTheEpisode()
    {
        var lobby = Open("player");
        m_Host.Step();
        // The "?" of the critical episode sits over the story button's lower edge: a touch on it is the mark's.
        Tap(540, 1083);
        m_Host.Step();
        var root = Fablewick.Engine.SceneObject.FindWithTag(Fablewick.Game.App.kTAG.UIRoot.ToString())!;
        Assert.Contains(Fablewick.Game.Text.TextManager.Instance.GetLocalText(UIStoryProgressSpot.kTEXT_EXPLAIN), root.GetComponentsInChildren<UIToast>(false).Select(t => t.m_LabelText?.Text ?? ""));
        Assert.True(lobby.CacheGameObject.ActiveSelf);
        Assert.False(m_GM.HasKey<Fablewick.Game.Story.UIScript>());
    }
}
