/*
 * Gives engine tests a fresh headless engine, a private data folder, a log recorder and a few
 * small layers to push. The constructor starts the engine, and a test that needs the UI then calls
 * BootLayerStack before it pushes layers. The engine, the game root and several settings are
 * static, so they are reset at the start and torn down in Dispose, and two live fixtures would
 * disturb each other. The test layers count the calls they receive, and TestTemplates registers
 * how they are built.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using EngineCore = Fablewick.Engine.Engine;

namespace Fablewick.Game.Tests.Ui;

/// <summary>
/// A fresh engine on the headless host with its own data folder, the UI root and the game's templates.
/// Each test class that drives the engine derives from it.
/// </summary>
public abstract class FrameworkFixture : IDisposable
{
    /// <summary>
    /// The path stays the same for the fixture's life, so a second StartEngine finds the files the
    /// first run saved.
    /// </summary>
    protected readonly string m_DataDir;
    protected readonly HeadlessHost m_Host;
    /// <summary>What the log says during the test.</summary>
    protected readonly LogRecorder m_Log = new();

    protected FrameworkFixture()
    {
        // Must be set before StartEngine, which hands the path to the engine.
        m_DataDir = Path.Combine(Path.GetTempPath(), "fablewick-test-" + Guid.NewGuid().ToString("N"));
        StartEngine();
        m_Host = new HeadlessHost();
    }

    /// <summary>Resets the engine and every static the game keeps, as a new run of the program would find them.</summary>
    protected void StartEngine()
    {
        // The old root goes first, while the engine it belongs to still stands. The settings and
        // templates follow the reset, and the new root comes last so that it starts with them in
        // place.
        GameRoot.Current?.Dispose();
        EngineCore.ResetForTests();
        Log.WriteToStderr = false;
        Application.SetPersistentDataPath(m_DataDir);
        UIToast.ResetCounters();
        LocalizationSettings.SetInstance(null);
        LocalizationSettings.ForcedLanguage = null;
        Initialization.ReadyToStartOverride = null;
        TestTemplates.RegisterAll();
        GameRoot.Create();
    }

    /// <summary>The UI root and a started layer stack, as start-up leaves them (without the shell layers).</summary>
    protected GameManager BootLayerStack()
    {
        // The tag has to be on the object before the two managers are initialised, because both
        // are given the tag rather than the object.
        var root = new SceneObject("UIRoot") { Tag = kTAG.UIRoot.ToString() };
        root.AddComponent<UIRoot>();
        root.AddComponent<UICamera>();
        var gm = GameManager.Instance;
        gm.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        return gm;
    }

    protected int Warnings(string contains)
        => m_Log.Count(LogLevel.Warning, contains);

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a second call counts as a
    /// new press.
    /// </summary>
    protected void PressBack()
    {
        Input.InjectKey(Microsoft.Xna.Framework.Input.Keys.Escape, true);
        m_Host.Step();
        Input.InjectKey(Microsoft.Xna.Framework.Input.Keys.Escape, false);
        m_Host.Step();
    }

    /// <summary>
    /// A derived class that overrides this should undo its own statics first and call the base
    /// last. The recorder is closed after the engine reset, so messages logged during teardown
    /// still reach it.
    /// </summary>
    public virtual void Dispose()
    {
        GameRoot.Current?.Dispose();
        EngineCore.ResetForTests();
        m_Log.Dispose();
        try
        {
            // A missing folder also raises an IOException, as when a test wrote nothing. A folder
            // left behind cannot disturb another test, since its name holds a new GUID.
            Directory.Delete(m_DataDir, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Plain test layers; their templates carry a panel of the depth given.</summary>
public class TestLayerA : SLayer, ILayerTemplate
{
    public const string kPATH = "Tests/TestLayerA";
    public int m_EscapeCount;
    public int m_DisposeCount;
    public readonly List<string> m_Notified = new();

    public enum kNOTIFY { Refresh = 0 }

    public override void OnEscapeEvent() => m_EscapeCount++;

    /// <summary>
    /// Records the value's name as a kNOTIFY member, so tests can compare the order of
    /// notifications as strings.
    /// </summary>
    public override void Notify(Enum value) => m_Notified.Add(EnumExtension.Parse<kNOTIFY>(value).ToString());

    public override void DisposeObject()
    {
        // Counted on every call, so a test can tell one disposal from two.
        m_DisposeCount++;
        base.DisposeObject();
    }

    public static string TemplatePath => kPATH;

    public static SceneObject BuildTemplate(Transform? parent) => TestTemplates.Build<TestLayerA>("TestLayerA", parent, 10);
}

/// <summary>
/// Inherits the counters of TestLayerA. ILayerTemplate is named again so that the interface maps to
/// this class's own path and builder; otherwise the inherited mapping to TestLayerA's would stay.
/// The other derived layers do the same.
/// </summary>
public class TestLayerB : TestLayerA, ILayerTemplate
{
    public new const string kPATH = "Tests/TestLayerB";

    public static new string TemplatePath => kPATH;

    public static new SceneObject BuildTemplate(Transform? parent) => TestTemplates.Build<TestLayerB>("TestLayerB", parent, 20);
}

/// <summary>
/// Has the same template depth as TestLayerB, 20, so the two cannot be told apart by that number.
/// </summary>
public class TestLayerC : TestLayerA, ILayerTemplate
{
    public new const string kPATH = "Tests/TestLayerC";

    public static new string TemplatePath => kPATH;

    public static new SceneObject BuildTemplate(Transform? parent) => TestTemplates.Build<TestLayerC>("TestLayerC", parent, 20);
}

/// <summary>
/// Its template depth, 5, is below the 10 and 20 of the plain layers.
/// </summary>
public class TestPopup : TestLayerA, ILayerTemplate
{
    public new const string kPATH = "Tests/TestPopup";

    public static new string TemplatePath => kPATH;

    public static new SceneObject BuildTemplate(Transform? parent) => TestTemplates.Build<TestPopup>("TestPopup", parent, 5);
}

public class TestPopup2 : TestLayerA, ILayerTemplate
{
    public new const string kPATH = "Tests/TestPopup2";

    public static new string TemplatePath => kPATH;

    public static new SceneObject BuildTemplate(Transform? parent) => TestTemplates.Build<TestPopup2>("TestPopup2", parent, 6);
}

public static class TestTemplates
{
    public const string kNOT_A_LAYER = "Tests/NotALayer";

    /// <summary>
    /// The panel is added before the layer component, so a layer that looks for its panel on being
    /// added finds it with the depth set.
    /// </summary>
    public static SceneObject Build<T>(string name, Transform? parent, int depth) where T : SLayer, new()
    {
        var root = new SceneObject(name, parent);
        root.AddComponent<UIPanel>().Depth = depth;
        root.AddComponent<T>();
        return root;
    }

    /// <summary>The game's templates and the test layers' own.</summary>
    public static void RegisterAll()
    {
        LayerTemplates.RegisterAll();
        LayerTemplates.Register<TestLayerA>();
        LayerTemplates.Register<TestLayerB>();
        LayerTemplates.Register<TestLayerC>();
        LayerTemplates.Register<TestPopup>();
        LayerTemplates.Register<TestPopup2>();
        // Registered by path with its builder, as there is no layer type to register it under.
        Resources.RegisterTemplate(kNOT_A_LAYER, BuildNotALayer);
    }

    /// <summary>
    /// Carries a widget but no SLayer, so a test can load a template that exists and yet is not a
    /// layer.
    /// </summary>
    internal static SceneObject BuildNotALayer(Transform? parent)
    {
        var root = new SceneObject("NotALayer", parent);
        root.AddComponent<UIWidget>();
        return root;
    }
}
