using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>Every button of the lobby, the navigation bar and the top bar opens its screen by template path, or says it is coming.</summary>
public sealed class LobbyButtonTests : LobbyFixture
{
    public static TheoryData<string, string> Buttons => new()
    {
        { "mission", Constants.kPREFAB_UI_MISSION },
        { "offerwall", "Prefabs/UI/Shop/UIOfferwall" },
        { "mail", Constants.kPREFAB_UI_MAIL },
        { "gems", Constants.kPREFAB_UI_SHOP },
        { "hints", Constants.kPREFAB_UI_SHOP },
        { "tickets", Constants.kPREFAB_UI_SHOP },
        { "settings", Constants.kPREFAB_UI_SETTING },
        { "package", Constants.kPREFAB_UI_POPUP_PACKAGE },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void AButtonOpensItsScreenOrSaysItIsComing(string button, string path)
    {
        var lobby = Open("player");
        var bar = m_GM.GetObject<UITopBar>()!;
        var before = m_GM.Layers.Count();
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
        if (LobbyLinks.IsRegistered(path))
        {
            var type = LobbyLinks.LayerTypeOf(path);
            Assert.Contains(m_GM.Layers, l => l.GetType() == type);
        }
        else
        {
            Assert.Equal(before, m_GM.Layers.Count());
            Assert.True(ComingToastShown(), $"{button}: neither {path} nor the coming toast");
        }
        Assert.True(lobby.CacheGameObject.ActiveSelf);
    }
}
