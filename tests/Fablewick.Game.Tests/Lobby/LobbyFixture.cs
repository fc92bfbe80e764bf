using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>The lobby on the headless host over the demo's tables and texts, with a player record of the test's choosing.</summary>
public abstract class LobbyFixture : FrameworkFixture
{
    protected GameManager m_GM = null!;
    protected long m_Now;

    /// <summary>Starts the layer stack and the shell pools, loads the demo tables and texts and the record; the lobby is not pushed yet.</summary>
    protected void Prepare(string record)
    {
        m_GM = BootLayerStack();
        // The sale events' popup shows once a run; these lobbies come after it.
        UICurrencySalePopUp.kIS_SHOW = true;
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        if (Resources.LoadText("Scripts/STRING_SERVER") is { } texts)
            TextManager.Instance.LoadJson(texts, false, true, "server texts");
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        if (!PoolManager.Instance.HasKey<UIPopUp>()) PoolManager.Instance.Create<UIPopUp>(UIPopUp.kPATH, 1);
        TableManager.Instance.SetSource(null);
        TableManager.Instance.LoadDefaultBundles();
        if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
        GameRoot.Renew();
        Assert.True(DataManager.Instance.SetUserData(JsonNode.Parse(record), SettingData.kLOGIN_TYPE.Guest), DataManager.Instance.LastRefusal);
    }

    protected UILobby PushLobby()
    {
        m_GM.Push<UILobby>();
        var lobby = m_GM.GetObject<UILobby>();
        Assert.NotNull(lobby);
        m_Host.Step();
        return lobby!;
    }

    protected UILobby Open(string account)
    {
        m_Now = GameClock.GetCurrentTime();
        Prepare(LobbyPreview.Record(account, m_Now));
        return PushLobby();
    }

    /// <summary>A touch at a design point (origin top-left): down one frame, up the next.</summary>
    protected void Tap(float x, float y)
    {
        Input.InjectTouch(0, true, new Vector2(x, y));
        m_Host.Step();
        Input.InjectTouch(0, false, new Vector2(x, y));
        m_Host.Step();
    }

    /// <summary>A finger dragged horizontally by <paramref name="dx"/> design pixels over a few frames, then lifted.</summary>
    protected void Drag(float x, float y, float dx, int frames = 8, bool lift = true)
    {
        Input.InjectTouch(0, true, new Vector2(x, y));
        m_Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            Input.InjectTouch(0, true, new Vector2(x + dx * i / frames, y));
            m_Host.Step();
        }
        if (!lift) return;
        Input.InjectTouch(0, false, new Vector2(x + dx, y));
        m_Host.Step();
    }

    protected void Seconds(float s) => m_Host.StepSeconds(s);

    public override void Dispose()
    {
        LobbyStory.ClearRewards = null;
        LobbyPreview.HourOverride = null;
        if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
        base.Dispose();
    }
}
