using Fablewick.Game.App;
using Fablewick.Game.Data;

namespace Fablewick.Game.Economy;

/// <summary>
/// Builds the game's analytics events: a name, the default parameters describing the player, and the
/// event's own parameters (which replace defaults of the same name). Events are fire-and-forget: every one
/// leaves through <see cref="AppEvent(string, IReadOnlyDictionary{string, object}, bool)"/> to the sinks
/// that delivery has put in <see cref="Sinks"/>; with none, they go nowhere.
/// </summary>
public class EventManager : SingletonObject<EventManager>
{
    public enum kEVENT_NAME
    {
        Lobby = 0,
        Episode_start = 1,
        Episode_clear = 2,
        Ending_start = 3,
        Use_gem = 4,
        Store_open = 5,
        Payment = 6,
        App_Opening_Ad_View = 7,
    }

    public enum kBUTTON_NAME
    {
        Offer_Lobby = 0, Offer_Shop_Tapjoy = 1, Ad_Shop = 2, Ad_Hint = 3, Ad_Mission = 4, Ad_Mission_Change = 5,
        Mail = 6, Lobby_Dress = 7, Lobby_Map = 8, Lobby_Main = 9, Mission = 10, Map_Character = 11, Diary = 12,
        Puzzle = 13, Enter_Story = 14,
    }

    /// <summary>Where events go: (name, parameters, send at once).</summary>
    public static readonly List<Action<string, IReadOnlyDictionary<string, object>, bool>> Sinks = new();

    /// <summary>The direction file of the next episode, for the default parameters (set by the story manager).</summary>
    public static Func<string>? NextEpisodeName;

    /// <summary>Whether the player bought a shop record with a store product id (set by the shop).</summary>
    public static Func<bool>? IsPaymentUser;

    private static readonly IReadOnlyDictionary<string, object> s_None = new Dictionary<string, object>();

    /// <summary>The player's defaults; empty until the user record has arrived from the server.</summary>
    public Dictionary<string, object> DefaultParameters()
    {
        var parameters = new Dictionary<string, object>();
        if (!DataManager.HasInstance || DataManager.Instance.UserData is null)
            return parameters;
        parameters["payment_user"] = IsPaymentUser?.Invoke() == true ? "yes" : "no";
        parameters["episode_location"] = NextEpisodeName?.Invoke() ?? string.Empty;
        parameters["have_gem"] = DataManager.Instance.GetItemQty(Constants.kITEM_CASH);
        return parameters;
    }

    public void AppEvent(kEVENT_NAME name) => AppEvent(name, s_None);

    public void AppEvent(kEVENT_NAME name, IReadOnlyDictionary<string, object> parameters)
    {
        var merged = DefaultParameters();
        foreach (var (key, value) in parameters)
            merged[key] = value;
        AppEvent(name.ToString(), merged, name == kEVENT_NAME.Payment);
    }

    public void AppEvent(kEVENT_NAME name, params (string Key, object Value)[] parameters) =>
        AppEvent(name, parameters.ToDictionary(p => p.Key, p => p.Value));

    public void UseGem(string useGemType) => AppEvent(kEVENT_NAME.Use_gem, ("use_gem_type", useGemType));

    /// <summary>An episode starts: its direction file.</summary>
    public void StoryStart(kEVENT_NAME name, string storyName) => AppEvent(name, ("episode_location", storyName));

    /// <summary>An episode is finished (or its ending confirmed): whether gems or a hint were used in it.</summary>
    public void StoryClear(kEVENT_NAME name, string storyName, bool useGem, bool useHint) =>
        AppEvent(name, ("episode_location", storyName), ("use_gem", useGem ? "yes" : "no"), ("use_hint", useHint ? "yes" : "no"));

    /// <summary>An ending starts: its direction file and the gems ever spent.</summary>
    public void StoryEnding(kEVENT_NAME name, string storyName) =>
        AppEvent(name, ("ending_type", storyName), ("all_use_gem", DataManager.HasInstance ? DataManager.Instance.GetUsedItemQty(Constants.kITEM_CASH) : 0));

    /// <summary>Where the shop was opened from ("episode", "lobby", "dress", "map"; none when unknown).</summary>
    public static Func<string?>? OpenLocation;

    public void StoreOpenEvent()
    {
        if (OpenLocation?.Invoke() is { Length: > 0 } where) AppEvent(kEVENT_NAME.Store_open, ("open_location", where));
        else AppEvent(kEVENT_NAME.Store_open);
    }

    /// <summary>A real-money purchase the server granted: the record's log name, where the shop was opened, the next episode.</summary>
    public void PurchaseAppEvent(Fablewick.Tables.ShopData data)
    {
        var parameters = new Dictionary<string, object> { ["purchase_type"] = data.LOG_NAME, ["episode_location"] = NextEpisodeName?.Invoke() ?? string.Empty };
        if (OpenLocation?.Invoke() is { Length: > 0 } where) parameters["open_location"] = where;
        AppEvent(kEVENT_NAME.Payment, parameters);
    }

    /// <summary>After every rewarded advertisement: the result's name, without the defaults.</summary>
    public void AdsClick(string adState) =>
        AppEvent("ads_click", new Dictionary<string, object> { ["status"] = adState }, false);

    /// <summary>The single exit of every event.</summary>
    public void AppEvent(string name, IReadOnlyDictionary<string, object> parameters, bool isImmediate)
    {
        foreach (var sink in Sinks.ToArray())
        {
            try
            {
                sink(name, parameters, isImmediate);
            }
            catch (Exception e)
            {
                // Analytics never stops the game.
                SDebug.LogWarning("EventManager: " + name + " not delivered: " + e.Message);
            }
        }
    }

}
