using System.Text.Json.Nodes;
using Fablewick.Rules.Functions;
using Fablewick.Rules.Storage;

namespace Fablewick.Rules;

/// <summary>
/// The ad network's side of rewarded ads. "adCallback" is the network's server-to-server report that a view
/// was watched to the end, signed with the secret the network shares with this server; it completes the view
/// the game opened. "devAdNetwork" is the development stand-in for a network (enabled by a setting of the
/// server, never in production): told by the game's ad player that a view ended, it signs and delivers the
/// callback as a real network's servers would.
/// </summary>
public sealed class AdNetworkService
{
    readonly IGameStore m_Store;
    readonly TimeProvider m_Clock;
    readonly GameServer m_Server;
    const int kATTEMPTS = 8;

    internal AdNetworkService(IGameStore store, TimeProvider clock, GameServer server, bool devNetwork)
    {
        m_Store = store;
        m_Clock = clock;
        m_Server = server;
        IsDevNetworkEnabled = devNetwork;
    }

    public bool IsDevNetworkEnabled { get; }

    public static bool IsNetworkFunction(string name) => name is "adCallback" or "devAdNetwork";

    public FunctionResult Handle(string function, JsonObject body)
    {
        string Text(string k) => body[k] is JsonValue v && v.TryGetValue(out string? s) ? s : "";
        if (function == "devAdNetwork")
        {
            if (!IsDevNetworkEnabled) return Answer(404, "no development ad network on this server");
            var (viewId, uid, placement) = (Text("VIEW_ID"), Text("UID"), Text("PLACEMENT"));
            long completed = m_Clock.NowMs;
            var signature = AdViews.Sign(m_Server.Settings.AdNetworkSecret, AdViews.CallbackText(viewId, uid, placement, completed));
            return Accept(viewId, uid, placement, completed, signature);
        }
        long dt = body["COMPLETED_DT"] is JsonValue n && n.TryGetValue(out long l) ? l : 0;
        return Accept(Text("VIEW_ID"), Text("UID"), Text("PLACEMENT"), dt, Text("SIGNATURE"));
    }

    /// <summary>Completes a view: the signature must be the network's, the view one this account opened and has not spent.</summary>
    public FunctionResult Accept(string viewId, string uid, string placement, long completedDt, string signature)
    {
        if (!AdViews.IsSigned(m_Server.Settings.AdNetworkSecret, AdViews.CallbackText(viewId, uid, placement, completedDt), signature))
            return Refuse("the callback's signature is not the ad network's", uid, viewId);
        if (Math.Abs(m_Clock.NowMs - completedDt) > AdViews.kVIEW_LIFETIME_MS)
            return Refuse("the callback is too old", uid, viewId);
        for (int attempt = 0; attempt < kATTEMPTS; attempt++)
        {
            var outcome = m_Store.InTransaction(tx =>
            {
                var (json, version) = tx.GetUserDataVersioned(uid);
                if (json == null) return "no such account";
                var user = GameServer.ReadState(json);
                var view = user.Server.AdViews.FirstOrDefault(v => v.VIEW_ID == viewId);
                if (view == null) return "no such ad view was started";
                if (view.PLACEMENT != placement) return "the placement differs from the started view";
                if (view.COMPLETED_DT != 0) return "the view was reported before";
                if (m_Clock.NowMs - view.STARTED_DT > AdViews.kVIEW_LIFETIME_MS) return "the view expired";
                view.COMPLETED_DT = completedDt;
                return tx.PutUserDataIf(uid, GameServer.WriteState(user), m_Clock.NowMs, version) ? "" : null;
            }, outcome => outcome == "");
            if (outcome == "") return new(200, new JsonObject { ["RESULT"] = "completed", ["VIEW_ID"] = viewId }.ToJsonString());
            if (outcome != null) return Refuse(outcome, uid, viewId);
        }
        return Answer(503, "the account stayed busy; try the callback again");
    }

    FunctionResult Refuse(string reason, string uid, string viewId)
    {
        m_Server.Log.Refused($"ad callback refused for account {ServerLog.Value(uid)} view {ServerLog.Value(viewId)}: {reason}");
        return Answer(403, reason);
    }

    static FunctionResult Answer(int status, string message) =>
        new(status, new JsonObject { ["ERROR"] = new JsonObject { ["CODE"] = Fablewick.Tables.ErrorCodes.kNOT_ALLOWED, ["MESSAGE"] = message } }.ToJsonString());
}
