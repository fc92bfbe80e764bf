/*
 * Guards against listeners that survive from one run of the game to the next. The first test finds
 * the static events of the game assembly by reflection, hooks a generated listener to each,
 * disposes the root and expects every listener list to be empty. The second test plays two runs in
 * one process and checks that new data reaches only the second run's lobby.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json.Nodes;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Tests.Lobby;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.App;

/// <summary>
/// The static events outlive a run of the game; the start-up root forgets their listeners when it lets go, so
/// screens and managers left from one run never hear the next run's data or calls.
/// </summary>
public sealed class StaticEventTests : LobbyFixture
{
    static IEnumerable<EventInfo> StaticEvents() =>
        typeof(GameRoot).Assembly.GetTypes()
            .SelectMany(t => t.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));

    /// <summary>
    /// Builds a do-nothing handler for whatever signature the event has: parameters copied from the
    /// delegate's Invoke, and a body that yields the default of the return type, which is empty for
    /// void.
    /// </summary>
    static Delegate Listener(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        return Expression.Lambda(delegateType, Expression.Default(invoke.ReturnType), parameters).Compile();
    }

    /// <summary>
    /// C# keeps the listeners of a field-like event in a private static field with the event's
    /// name; the field is null when nobody listens.
    /// </summary>
    static Delegate? Listeners(EventInfo e) =>
        e.DeclaringType!.GetField(e.Name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null) as Delegate;

    [Fact]
    public void EveryStaticEventOfTheGameHasNoListenerOnceTheRootLetsGo()
    {
        var events = StaticEvents().ToArray();
        // Proves that the scan found something, as an empty list of events would let the rest of
        // the test pass.
        Assert.Contains(events, e => e.Name == nameof(DataManager.AssetsChanged));
        foreach (var e in events)
            e.AddEventHandler(null, Listener(e.EventHandlerType!));
        GameRoot.Current!.Dispose();
        var kept = events.Where(e => Listeners(e) is not null).Select(e => e.DeclaringType!.Name + "." + e.Name).ToArray();
        Assert.True(kept.Length == 0, "still heard after the root let go: " + string.Join(", ", kept));
    }

    [Fact]
    public void ALobbyLeftFromTheLastRunHearsNothingOfTheNext()
    {
        Open("player");
        var oldBar = m_GM.GetObject<UITopBar>()!;
        var oldNav = m_GM.GetObject<UILobbyNav>()!;
        string oldGems = oldBar.m_LabelOfCash!.Text;
        // The old badge is switched off by hand, so if the old screen heard the new mail it would
        // show by turning on.
        oldNav.m_SpriteOfNewMail!.SceneObject.SetActive(false);

        // A new run in the same process: the old layers were never disposed, only the engine reset.
        StartEngine();
        Open("player");
        var bar = m_GM.GetObject<UITopBar>()!;
        Assert.NotSame(oldBar, bar);
        // Adding 777 to the present amount guarantees a changed value, so the new bar has to
        // refresh to pass.
        int gems = DataManager.Instance.GetItemQty(Constants.kITEM_CASH) + 777;
        Assert.True(DataManager.Instance.ApplyUserData((JsonObject)JsonNode.Parse(
            "{ \"ITEM\": { \"200\": { \"ITEM_CODE\": 200, \"QTY\": " + gems + " } }, \"MAIL\": { \"9901\": { \"MAIL_ID\": 9901, \"TYPE\": 1, \"OPEN_DT\": 0, \"REWARD\": [ { \"ITEM_CODE\": 200, \"QTY\": 5 } ] } } }")!, "test"));
        m_Host.Step();

        Assert.Equal(gems.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.m_LabelOfCash!.Text);
        Assert.Equal(oldGems, oldBar.m_LabelOfCash.Text);
        Assert.True(m_GM.GetObject<UILobbyNav>()!.m_SpriteOfNewMail!.SceneObject.ActiveSelf);
        Assert.False(oldNav.m_SpriteOfNewMail.SceneObject.ActiveSelf);
    }
}
