using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>
/// Stand-ins for the start popups: each is a kind of the real popup (so the lobby opens it by its type),
/// built bare over the real template path so the chain's order and conditions are tested on their own.
/// Each records what it was given and stays open until the test pops it.
/// </summary>
public interface IChainStandIn
{
    object? Given { get; }
}

public static class ChainStandIn
{
    public const int kDEPTH = 500;

    public static void RegisterAll(bool brokenAttendance = false)
    {
        Register<NoticeStandIn>(Constants.kPREFAB_UI_NOTICE);
        if (brokenAttendance) Register<BrokenStandIn>(Constants.kPREFAB_UI_ATTENDANCE);
        else Register<AttendanceStandIn>(Constants.kPREFAB_UI_ATTENDANCE);
        Register<SaleStandIn>(Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP);
        Register<ItemStandIn>(Constants.kPREFAB_UI_COMMON_ITEM_POPUP);
        Register<EpisodeRewardStandIn>(Constants.kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP);
        Register<CharacterStandIn>(Constants.kPREFAB_UI_POPUP_CHARACTER);
    }

    public static void Register<T>(string path) where T : SLayer, IChainStandIn, new() =>
        Resources.RegisterTemplate(path, parent =>
        {
            var obj = new SceneObject(typeof(T).Name, parent);
            obj.AddComponent<Fablewick.Engine.UI.UIPanel>().Depth = kDEPTH;
            obj.AddComponent<T>();
            return obj;
        });

    /// <summary>What the layer stack's own start does, without the real popup's (it has no parts to fill).</summary>
    public static void Start(SLayer layer)
    {
        layer.IsEscapeEvent = true;
        layer.IsTopCheckable = true;
        layer.UpdateDepth();
    }
}

public sealed class NoticeStandIn : UINotice, IChainStandIn
{
    public object? Given { get; private set; }
    public override void Initialization() => ChainStandIn.Start(this);
    public override void UpdateUI(List<NoticeData> list, long serverTime) => Given = (list, serverTime);
}

public sealed class AttendanceStandIn : UIAttendance, IChainStandIn
{
    public object? Given => null;
    public override void Initialization() => ChainStandIn.Start(this);
}

public sealed class SaleStandIn : UICurrencySalePopUp, IChainStandIn
{
    public object? Given => null;
    public override void Initialization() => ChainStandIn.Start(this);
}

public sealed class ItemStandIn : UIItemPopup, IChainStandIn
{
    public object? Given => null;
    public override void Initialization() => ChainStandIn.Start(this);
}

public sealed class EpisodeRewardStandIn : UIEpisodeRewardPopup, IChainStandIn
{
    public object? Given => null;
    public override void Initialization() => ChainStandIn.Start(this);
}

public sealed class CharacterStandIn : UICharacterPopup, IChainStandIn
{
    public object? Given => null;
    public override void Initialization() => ChainStandIn.Start(this);
    public override void Notify(Enum value) { }
}

public sealed class TutorialStandIn : UITutorial, IChainStandIn
{
    public object? Given => null;
    public override void Initialization() => ChainStandIn.Start(this);
}

/// <summary>A popup that fails while it starts (a missing image, a refused call that throws).</summary>
public sealed class BrokenStandIn : UIAttendance, IChainStandIn
{
    public object? Given => null;
    public override void Initialization() => throw new InvalidOperationException("the picture of this popup is missing");
}
