using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>
/// Stand-ins for the start popups, registered over their template paths so the chain's order and
/// conditions are tested on their own: each records what it was given and closes when the test pops it.
/// </summary>
public abstract class ChainStandIn : SLayer
{
    public object? Given;

    public override void Initialization()
    {
        base.Initialization();
        Depth = 500;
    }

    public static void RegisterAll(bool brokenAttendance = false)
    {
        Register<NoticeStandIn>(Constants.kPREFAB_UI_NOTICE);
        if (brokenAttendance) Register<BrokenStandIn>(Constants.kPREFAB_UI_ATTENDANCE);
        else Register<AttendanceStandIn>(Constants.kPREFAB_UI_ATTENDANCE);
        Register<SaleStandIn>(Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP);
        Register<ItemStandIn>(Constants.kPREFAB_UI_COMMON_ITEM_POPUP);
        Register<EpisodeRewardStandIn>(Constants.kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP);
        Register<CharacterStandIn>(Constants.kPREFAB_UI_POPUP_CHARACTER);
        LobbyLinks.ClearCache();
    }

    public static void Register<T>(string path) where T : ChainStandIn, new() =>
        Resources.RegisterTemplate(path, parent =>
        {
            var obj = new SceneObject(typeof(T).Name, parent);
            obj.AddComponent<Fablewick.Engine.UI.UIPanel>().Depth = 500;
            obj.AddComponent<T>();
            return obj;
        });
}

public sealed class NoticeStandIn : ChainStandIn
{
    public void UpdateUI(List<NoticeData> list, long serverTime) => Given = (list, serverTime);
}

public sealed class AttendanceStandIn : ChainStandIn;

public sealed class SaleStandIn : ChainStandIn;

public sealed class ItemStandIn : ChainStandIn
{
    public void UpdateUI(Queue<ItemQtyData> queue) => Given = queue;
}

public sealed class EpisodeRewardStandIn : ChainStandIn;

public sealed class CharacterStandIn : ChainStandIn;

public sealed class TutorialStandIn : ChainStandIn;

/// <summary>A popup that fails while it starts (a missing image, a refused call that throws).</summary>
public sealed class BrokenStandIn : ChainStandIn
{
    public override void Initialization()
    {
        base.Initialization();
        throw new InvalidOperationException("the picture of this popup is missing");
    }
}
