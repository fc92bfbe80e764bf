using Fablewick.Game.Collection;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;

namespace Fablewick.Game.Tests.Collection;

/// <summary>
/// A signed-in player on the real game server with the room screens' popups pooled, a fixed room line and the
/// story line loaded: the set-up the room tests share.
/// </summary>
public abstract class RoomSceneFixture : IDisposable
{
    protected readonly EconomyScene m_Scene = new();

    protected RoomSceneFixture()
    {
        m_Scene.Build();
        if (!PoolManager.Instance.HasKey<UIPopUp>()) PoolManager.Instance.Create<UIPopUp>(UIPopUp.kPATH, 1);
        UIRoomInfo.PickLine = _ => 0;
        StoryManager.Instance.LoadDefaultResources();
    }

    public void Dispose()
    {
        UIRoomInfo.PickLine = count => Random.Shared.Next(count);
        m_Scene.Dispose();
    }
}
