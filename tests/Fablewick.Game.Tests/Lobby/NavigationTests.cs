using Fablewick.Engine;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>The slide between wardrobe, lobby and rooms: buttons, drags, snap-back, the input lock, the back key.</summary>
public sealed class NavigationTests : LobbyFixture
{
    UILobbyNav Nav => m_GM.GetObject<UILobbyNav>()!;

    [Fact]
    public void ArrowButtonsSlideThePanelsAndTheBarFollows()
    {
        var lobby = Open("player");
        Assert.Equal(UILobbyNav.kSTATE.Lobby, Nav.STATE);
        Tap(565, 1220);
        Assert.Equal(UILobbyNav.kSTATE.Room, Nav.STATE);
    }

    [Fact]
    public void Probe()
    {
        var lobby = Open("player");
        Seconds(0.5f);
        Tap(360, 760);
        Assert.True(lobby.LobbyCharacter!.IsReacting);
    }
}
