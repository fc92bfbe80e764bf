using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Lobby;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>The slide between wardrobe, lobby and rooms: buttons, drags, snap-back, the input lock, the back key.</summary>
public sealed class NavigationTests : LobbyFixture
{
    UILobbyNav Nav => m_GM.GetObject<UILobbyNav>()!;

    static float X(UILobby lobby) => lobby.CacheTransform.LocalPosition.X;

    [Fact]
    public void ArrowButtonsSlideThePanelsAndTheBarFollows()
    {
        var lobby = Open("player");
        var text = TextManager.Instance;
        Assert.Equal(UILobbyNav.kSTATE.Lobby, Nav.STATE);
        Assert.Equal(text.GetBundleText(1002), Nav.m_LabelOfLeftButton!.Text);
        Assert.Equal(text.GetBundleText(1003), Nav.m_LabelOfRightButton!.Text);

        Tap(565, 1220); // the right arrow: to the rooms
        Assert.Equal(UILobbyNav.kSTATE.Room, Nav.STATE);
        Seconds(0.1f);
        Assert.InRange(X(lobby), -799f, -1f); // mid-slide
        Assert.False(lobby.m_RootOfGUI!.ActiveSelf);
        Assert.False(m_GM.GetObject<UIStoryProgress>()!.CacheGameObject.ActiveSelf);
        Seconds(0.3f);
        Assert.Equal(-800f, X(lobby));
        Assert.False(Nav.m_RootOfRightButton!.ActiveSelf);
        Assert.Equal(text.GetBundleText(1001), Nav.m_LabelOfLeftButton.Text);

        Tap(155, 1220); // back to the lobby
        Seconds(0.4f);
        Assert.Equal(UILobbyNav.kSTATE.Lobby, Nav.STATE);
        Assert.Equal(0f, X(lobby));
        Assert.True(lobby.m_RootOfGUI.ActiveSelf);
        Assert.True(m_GM.GetObject<UIStoryProgress>()!.CacheGameObject.ActiveSelf);

        Tap(155, 1220); // the left arrow: to the wardrobe
        Seconds(0.4f);
        Assert.Equal(UILobbyNav.kSTATE.Wardrobe, Nav.STATE);
        Assert.Equal(280f, X(lobby));
        Assert.False(Nav.m_RootOfLeftButton!.ActiveSelf);
        Assert.Equal(text.GetBundleText(1001), Nav.m_LabelOfRightButton.Text);
    }

    [Fact]
    public void ThePageDotsGoToTheirPagesAndTheWardrobeDoesNotPokeInAtRest()
    {
        var lobby = Open("player");
        var wardrobe = m_GM.GetObject<Fablewick.Game.Collection.UIWardrobe>()!;
        Seconds(0.1f);
        // At rest on the lobby nothing of the wardrobe shows at the left edge, and a touch there buys nothing.
        Assert.False(wardrobe.IsPageShown);
        Tap(10, 640);
        Seconds(0.1f);
        Assert.False(m_GM.HasKey<Fablewick.Game.Collection.UIWardrobePopup>());

        Tap(326, 1220); // the first dot: the wardrobe
        Seconds(0.4f);
        Assert.Equal(UILobbyNav.kSTATE.Wardrobe, Nav.STATE);
        Assert.Equal(280f, X(lobby));
        Assert.True(wardrobe.IsPageShown);
        Tap(394, 1220); // the last dot: the rooms
        Seconds(0.4f);
        Assert.Equal(UILobbyNav.kSTATE.Room, Nav.STATE);
        Assert.Equal(-800f, X(lobby));
        Tap(360, 1220); // the middle one: home
        Seconds(0.4f);
        Assert.Equal(UILobbyNav.kSTATE.Lobby, Nav.STATE);
        Assert.False(wardrobe.IsPageShown);
    }

    [Fact]
    public void DragsPastTheThresholdSlideAndShortOnesSnapBack()
    {
        var lobby = Open("player");
        // Dragging right from the lobby past the threshold: the wardrobe.
        Drag(300, 700, 200);
        Seconds(0.4f);
        Assert.Equal(UILobbyNav.kSTATE.Wardrobe, Nav.STATE);
        Assert.Equal(280f, X(lobby));

        // Dragging right in the wardrobe only holds at the edge.
        Drag(500, 700, 200);
        Seconds(0.4f);
        Assert.Equal(UILobbyNav.kSTATE.Wardrobe, Nav.STATE);
        Assert.Equal(280f, X(lobby));

        // Dragging left from the wardrobe: back to the lobby.
        Drag(600, 700, -200);
        Seconds(0.4f);
        Assert.Equal(UILobbyNav.kSTATE.Lobby, Nav.STATE);
        Assert.Equal(0f, X(lobby));

        // A short drag: the panels follow the finger, then snap back over a quarter second when it lifts,
        // with touches blocked for the first tenth of a second plus a frame.
        Drag(300, 700, -60, lift: false);
        Assert.InRange(X(lobby), -61f, -40f);
        Input.InjectTouch(0, false, new Vector2(240, 700));
        m_Host.Step();
        Assert.True(m_GM.HasKey<UITouchIgnore>());
        Seconds(0.1f);
        Assert.InRange(X(lobby), -60f, -0.5f);
        Seconds(0.05f);
        Assert.False(m_GM.HasKey<UITouchIgnore>());
        Seconds(0.2f);
        Assert.Equal(UILobbyNav.kSTATE.Lobby, Nav.STATE);
        Assert.Equal(0f, X(lobby));
    }

    [Fact]
    public void ADragThatStartsOnTheCharacterSlidesTooAndATouchMakesItReact()
    {
        var lobby = Open("player");
        Tap(360, 760);
        Assert.True(lobby.LobbyCharacter!.IsReacting);
        Assert.False(m_GM.HasKey<UITouchIgnore>()); // a plain touch does not lock the screen
        Seconds(2f);
        Assert.False(lobby.LobbyCharacter.IsReacting);

        Drag(360, 760, -200);
        Seconds(0.4f);
        Assert.Equal(UILobbyNav.kSTATE.Room, Nav.STATE);
    }

    [Fact]
    public void BackKeyOnTheLobbyAsksBeforeQuitting()
    {
        var lobby = Open("player");
        PressBack();
        Assert.Equal(1, UIPopUp.OpenCount);
        Assert.False(Application.QuitRequested);
        PressBack(); // the back key on the question is "no"
        Assert.Equal(0, UIPopUp.OpenCount);
        Assert.True(lobby.CacheGameObject.ActiveSelf);
        Assert.False(Application.QuitRequested);

        PressBack();
        var popup = m_GM.PeekPopup() as UIPopUp;
        Assert.NotNull(popup);
        popup!.m_ButtonList[1].OnTouchButton(); // "yes"
        Assert.True(Application.QuitRequested);
    }
}
