using System.Text.Json.Nodes;
using Fablewick.Game.Data;
using Fablewick.Game.Platform;
using Fablewick.Tables;

namespace Fablewick.Game.Net;

/// <summary>The calls of real-money purchases and of server-verified rewarded ads.</summary>
public partial class NetworkManager
{
    /// <summary>How a store receipt's grant ended, as the purchase component needs to know.</summary>
    public enum kRECEIPT_RESULT
    {
        Granted = 0,
        /// <summary>The server had granted this transaction before: finish it at the store, grant nothing.</summary>
        GrantedBefore = 1,
        /// <summary>The server refused the receipt (forged, altered, other account, not on offer).</summary>
        Refused = 2,
        /// <summary>No answer (unreachable, unreadable): keep the receipt and send it again later.</summary>
        Failed = 3,
    }

    /// <summary>Sends a store receipt for the server to verify and grant; the callback always runs once.</summary>
    public void ReqStorePurchase(string receipt, Action<kRECEIPT_RESULT> callback)
    {
        var node = GetDefaultNode(Codes.kAPI_TYPE_SHOP_STORE_PURCHASE);
        node["RECEIPT"] = receipt;
        Request(kFUNCTION_SHOP, node, (answer, isError) =>
        {
            if (isError || answer is not JsonObject obj)
            {
                callback(kRECEIPT_RESULT.Failed);
                return;
            }
            if (obj.ContainsKey("ERROR"))
            {
                var code = ReadErrorCode(obj["ERROR"]);
                if (code == Constants.kERROR_DUPLICATE_ACCESS)
                {
                    ResUpdateUserData(answer, false, null, "server function \"shop\"");
                    callback(kRECEIPT_RESULT.Failed);
                    return;
                }
                callback(code == ErrorCodes.kALREADY_DONE ? kRECEIPT_RESULT.GrantedBefore : code is null ? kRECEIPT_RESULT.Failed : kRECEIPT_RESULT.Refused);
                return;
            }
            obj.Remove("STORE");
            if (!ResUpdateUserData(answer, false, null, "server function \"shop\""))
            {
                callback(kRECEIPT_RESULT.Failed);
                return;
            }
            DataManager.RaiseMailChanged();
            callback(kRECEIPT_RESULT.Granted);
        });
    }

    /// <summary>Opens a rewarded ad view on the server; the callback gets its id (none when refused or failed).</summary>
    public void ReqAdStart(string placement, Action<string?> callback)
    {
        var node = GetDefaultNode(Codes.kAPI_TYPE_SHOP_AD_START);
        node["PLACEMENT"] = placement;
        Request(kFUNCTION_SHOP, node, (answer, isError) =>
        {
            string? id = null;
            if (!isError && answer is JsonObject obj && !obj.ContainsKey("ERROR") && obj["AD_VIEW"] is JsonObject view
                && view["VIEW_ID"] is JsonValue v && v.TryGetValue(out string? s))
                id = s;
            callback(id);
        });
    }

    /// <summary>
    /// Tells the development ad network that a view was watched to the end; the network then reports it to the
    /// game server with its signed callback. The callback is true once the server has taken the report.
    /// </summary>
    public void ReqAdNetworkComplete(string viewId, string placement, Action<bool> callback)
    {
        var node = new JsonObject { ["VIEW_ID"] = viewId, ["UID"] = FunctionsInstance.UserId, ["PLACEMENT"] = placement };
        Request(AdService.kDEV_NETWORK_FUNCTION, node, (answer, isError) =>
            callback(!isError && answer is JsonObject obj && !obj.ContainsKey("ERROR")));
    }

    // A request that asks for an ad's reward names the view the ad network completed.
    static JsonObject AttachAdView(JsonObject node)
    {
        if (node["AD"] is JsonValue ad && (ad.TryGetValue(out int n) ? n != 0 : ad.TryGetValue(out bool b) && b)
            && !node.ContainsKey("AD_VIEW") && AdService.Instance.LastCompletedViewId is { } view)
        {
            node["AD_VIEW"] = view;
            AdService.Instance.LastCompletedViewId = null;
        }
        return node;
    }
}
