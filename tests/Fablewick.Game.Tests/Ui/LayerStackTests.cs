/*
 * Drives the layer registry of GameManager through pushing, popping, hiding, notifying, clearing
 * and the back key. The constructor boots a layer stack and then attaches a recorder to the static
 * top-layer event, so a test can compare the sequence of changes with what GetTopLayer answers.
 * The test layers keep their own counters (m_DisposeCount, m_EscapeCount, m_Notified), and the
 * assertions read those instead of mocks. Where an effect is checked after a frame has run, the
 * test calls m_Host.Step first.
 */
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.Ui;

public class LayerStackTests : FrameworkFixture
{
    private readonly GameManager m_GM;
    /// <summary>
    /// A null entry means that no visible layer was left to be the top one. Recording starts after
    /// the boot, but pushes made by a test are recorded too, so tests clear the list before the
    /// part they measure.
    /// </summary>
    private readonly List<SLayer?> m_TopChanges = new();

    public LayerStackTests()
    {
        m_GM = BootLayerStack();
        GameManager.OnChangeTopLayer += layer => m_TopChanges.Add(layer);
    }

    [Fact]
    public void PushingARegisteredTypeAgainLeavesTheFirstLayerAndSkipsTheCallback()
    {
        int calls = 0;
        m_GM.Push<TestLayerA>(_ => calls++);
        var first = m_GM.GetObject<TestLayerA>();
        m_GM.Push<TestLayerA>(_ => calls++);
        // The overload decides the role of the callback: a lambda taking the layer runs on the
        // push, one without parameters is kept for the disposal. Adding 100 makes a wrongly stored
        // dispose callback stand out, as the count would become 101 after the Pop below.
        m_GM.Push<TestLayerA>(() => calls += 100);

        Assert.Equal(1, calls);
        Assert.Same(first, m_GM.GetObject<TestLayerA>());
        Assert.Single(m_GM.Layers);
        m_GM.Pop<TestLayerA>();
        Assert.Equal(1, calls); // the ignored push stored no dispose callback
    }

    [Fact]
    public void APoppedTypeCanBePushedAgainInTheSameFrame()
    {
        int disposed = 0;
        m_GM.Push<TestLayerA>(() => disposed++);
        // The reference has to be taken before the Pop, because afterwards the registry no longer
        // finds the old instance.
        var old = m_GM.GetObject<TestLayerA>()!;

        m_GM.Pop<TestLayerA>();
        m_GM.Pop(old); // a layer no longer registered is left alone
        m_GM.Push<TestLayerA>();
        var fresh = m_GM.GetObject<TestLayerA>();

        Assert.Equal(1, disposed);
        Assert.Equal(1, old.m_DisposeCount);
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        // The old scene object is looked at after a frame has run. The new layer of the same type
        // has to survive that frame, so destruction must go by instance and not by type.
        m_Host.Step();
        Assert.True(old.SceneObject.IsDestroyed);
        Assert.False(fresh!.SceneObject.IsDestroyed);
        Assert.Same(fresh, m_GM.GetTopLayer());
    }

    [Fact]
    public void TopLayerSkipsHiddenLayersAndKeepsTheEarlierOfEqualDepths()
    {
        m_GM.Push<TestLayerA>(); // depth 10
        m_GM.Push<TestLayerB>(); // depth 20
        m_GM.Push<TestLayerC>(); // depth 20, registered later
        var a = m_GM.GetObject<TestLayerA>()!;
        var b = m_GM.GetObject<TestLayerB>()!;
        var c = m_GM.GetObject<TestLayerC>()!;

        // B and C share the highest depth, 20, and B wins because it was registered first.
        Assert.Same(b, m_GM.GetTopLayer());
        Assert.True(m_GM.IsTop<TestLayerB>());
        Assert.False(m_GM.IsTop<TestLayerA>()); // exact class only

        // The three pushes raised changes of their own; dropping them leaves the ones caused by
        // Hide.
        m_TopChanges.Clear();
        m_GM.Hide<TestLayerB>();
        Assert.Equal(new SLayer?[] { c }, m_TopChanges);
        // Hiding keeps the registration, so HasKey and IsActive give different answers for the
        // same layer.
        Assert.True(m_GM.HasKey<TestLayerB>());
        Assert.False(m_GM.IsActive<TestLayerB>());

        // With B hidden already, hiding C moves the top down to A at depth 10, and hiding A leaves
        // nothing, which is reported as null.
        m_GM.Hide<TestLayerC>();
        m_GM.Hide<TestLayerA>();
        Assert.Equal(new SLayer?[] { c, a, null }, m_TopChanges);
        Assert.Null(m_GM.GetTopLayer());
    }

    [Fact]
    public void CallbackRunsAfterInitializationAndBeforeTheTopLayerListeners()
    {
        var order = new List<string>();
        GameManager.OnChangeTopLayer += _ => order.Add("top");
        // The text recorded depends on IsTopCheckable at the moment the callback runs, so a single
        // list proves both the initialization and the order against the listener.
        m_GM.Push<TestLayerA>(layer => order.Add(layer.IsTopCheckable ? "callback after init" : "callback before init"));
        Assert.Equal(new[] { "callback after init", "top" }, order);
    }

    /// <summary>
    /// The second value is the class name of the one layer that should receive the key, or null
    /// when none of the test layers should.
    /// </summary>
    public static TheoryData<string, string?> BackKeyCases => new()
    {
        { "top layer", nameof(TestLayerB) },
        { "popups queued", nameof(TestPopup) },
        { "progress active", null },
        { "progress hidden", nameof(TestLayerB) },
        { "escape off", null },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void BackKeyGoesToTheOldestPopupElseTheTopLayer(string situation, string? expected)
    {
        m_GM.Push<TestLayerA>();
        m_GM.Push<TestLayerB>();
        m_GM.Push<TestPopup>();
        m_GM.Push<TestPopup2>();
        // Taken before a progress layer can be pushed, since the cast needs every registered layer
        // to derive from TestLayerA.
        var layers = m_GM.Layers.Cast<TestLayerA>().ToList();
        switch (situation)
        {
            case "popups queued":
                // Pushing a popup does not queue it for the back key: in the "top layer" case both
                // are pushed as well, yet TestLayerB gets the key. AddPopup makes the queue, and
                // TestPopup, added first, is served first.
                m_GM.AddPopup(m_GM.GetObject<TestPopup>()!);
                m_GM.AddPopup(m_GM.GetObject<TestPopup2>()!);
                break;
            case "progress active":
            case "progress hidden":
                m_GM.Push<UIBaseNetworkProgress>(UINetworkProgress.kPATH);
                // Without this call the progress layer is registered but does not block, so the
                // key still reaches TestLayerB.
                if (situation == "progress active")
                    m_GM.GetObject<UIBaseNetworkProgress>()!.UpdateState(true);
                break;
            case "escape off":
                // The key is swallowed here; it does not fall through to a lower layer, so the
                // expected name for this case is null.
                m_GM.GetObject<TestLayerB>()!.IsEscapeEvent = false;
                break;
        }

        PressBack();

        // Checking all the layers also catches a key delivered twice or to a second layer.
        foreach (var layer in layers)
            Assert.Equal(layer.GetType().Name == expected ? 1 : 0, layer.m_EscapeCount);
    }

    [Theory]
    [InlineData("Tests/NoSuchTemplate")]
    [InlineData(TestTemplates.kNOT_A_LAYER)]
    public void ATemplatePathWithoutALayerRegistersNothing(string path)
    {
        bool called = false;
        // Both kinds of callback are tried, the one run on the push and the one kept for disposal;
        // neither may run when no layer was made.
        m_GM.Push<TestLayerA>(_ => called = true, path);
        m_GM.Push<TestLayerA>(path, () => called = true);
        m_Host.Step();

        Assert.False(called);
        Assert.False(m_GM.HasKey<TestLayerA>());
        Assert.Empty(m_GM.Layers);
        Assert.Null(m_GM.GetObject<TestLayerA>());
        Assert.False(m_GM.CheckResult<TestLayerA>(TestLayerA.kNOTIFY.Refresh));
    }

    [Fact]
    public void NotificationsReachLayersByTypeAndConvertByName()
    {
        m_GM.Push<TestLayerA>();
        m_GM.Push<TestLayerB>();
        // B receives this one and the broadcast below, A just the broadcast, hence two entries
        // against one.
        m_GM.Notify<TestLayerB>(TestLayerA.kNOTIFY.Refresh);
        m_GM.Notify<TestLayerC>(TestLayerA.kNOTIFY.Refresh); // not registered: nothing
        m_GM.Push<UIBaseNetworkProgress>(UINetworkProgress.kPATH);
        m_GM.NotifyAll(TestLayerA.kNOTIFY.Refresh); // the progress layer does not know it and lets it pass

        Assert.Equal(new[] { "Refresh" }, m_GM.GetObject<TestLayerA>()!.m_Notified);
        Assert.Equal(new[] { "Refresh", "Refresh" }, m_GM.GetObject<TestLayerB>()!.m_Notified);
    }

    [Fact]
    public void ClearDisposesEveryLayerAndRunsTheCallbackOnAnEmptyRegistry()
    {
        int disposed = 0;
        m_GM.Push<TestLayerA>(() => disposed++);
        m_GM.Push<TestLayerB>(() => disposed++);
        // Removes the changes raised by the pushes, so the empty list below shows that Clear
        // itself raised none.
        m_TopChanges.Clear();
        // Starting at -1 tells a callback that saw zero layers from one that did not run.
        int layersSeen = -1;
        m_GM.Clear(() => layersSeen = m_GM.Layers.Count());

        Assert.Equal(2, disposed);
        Assert.Equal(0, layersSeen);
        Assert.Empty(m_TopChanges);
        m_Host.Step();
        Assert.Null(m_GM.GetTopLayer());
    }
}
