/*
 * Tests how the bundle settings steer ResourceManager's loads, without real bundles. A static
 * loader hook stands in for the bundle manager: it records the bundle and asset names asked for
 * and answers a fixed text. Use installs the settings for a test, and a small file under the data
 * folder serves as the built-in text. The hook and the settings are static, so Dispose must reset
 * them.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Content;
using Fablewick.Game.Tests.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Content;

/// <summary>ResourceManager answers bundle loads by the bundle settings: the bundle type, the table source and the prefix.</summary>
public sealed class ResourceManagerRulesTests : FrameworkFixture
{
    private readonly List<(string Bundle, string Asset)> m_Asked = new();

    public ResourceManagerRulesTests()
    {
        // Makes the data folder a place to find built-in resources, so "Scripts/RULES_TEXT"
        // resolves to the file written below.
        Resources.AddRoot(m_DataDir);
        Directory.CreateDirectory(Path.Combine(m_DataDir, "Scripts"));
        File.WriteAllText(Path.Combine(m_DataDir, "Scripts", "RULES_TEXT.json"), "[1]");
        ResourceManager.BundleObjectLoader = (bundle, asset, _) =>
        {
            m_Asked.Add((bundle, asset));
            return "bundle text";
        };
    }

    public override void Dispose()
    {
        ResourceManager.BundleObjectLoader = null;
        AssetBundleSetting.SetInstance(null);
        base.Dispose();
    }

    /// <summary>
    /// Replaces the shared settings, so it must run before the load under test. The prefix "Pre/"
    /// makes it visible where the resource path is added.
    /// </summary>
    private static void Use(AssetBundleSetting.kBUNDLE_TYPE bundleType, AssetBundleSetting.kSHEET_TYPE sheetType)
        => AssetBundleSetting.SetInstance(new AssetBundleSetting { m_BundleType = bundleType, m_SheetType = sheetType, m_BundleResourcePath = "Pre/" });

    /// <summary>
    /// A bundle type other than Server gives null for the bundle load and leaves the built-in text
    /// readable. The sheet type Always gives an empty text for both loads, even with Server, while
    /// Possible answers as None does.
    /// </summary>
    [Theory]
    // bundle type, sheet type, bundle answer, built-in text answer
    [InlineData(AssetBundleSetting.kBUNDLE_TYPE.Server, AssetBundleSetting.kSHEET_TYPE.None, "bundle text", "[1]")]
    [InlineData(AssetBundleSetting.kBUNDLE_TYPE.None, AssetBundleSetting.kSHEET_TYPE.None, null, "[1]")]
    [InlineData(AssetBundleSetting.kBUNDLE_TYPE.Local, AssetBundleSetting.kSHEET_TYPE.None, null, "[1]")]
    [InlineData(AssetBundleSetting.kBUNDLE_TYPE.Server, AssetBundleSetting.kSHEET_TYPE.Always, "", "")]
    [InlineData(AssetBundleSetting.kBUNDLE_TYPE.Server, AssetBundleSetting.kSHEET_TYPE.Possible, "bundle text", "[1]")]
    public void Bundle_and_text_loads_follow_the_settings(AssetBundleSetting.kBUNDLE_TYPE bundleType, AssetBundleSetting.kSHEET_TYPE sheetType,
        string? bundleAnswer, string builtInAnswer)
    {
        Use(bundleType, sheetType);
        Assert.Equal(bundleAnswer, ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/STRING_SERVER"));
        Assert.Equal(builtInAnswer, ResourceManager.Instance.LoadResourceJson("Scripts/RULES_TEXT"));
    }

    [Fact]
    public void A_bundle_kind_is_looked_up_in_lower_case_with_the_prefix_before_the_path()
    {
        Use(AssetBundleSetting.kBUNDLE_TYPE.Server, AssetBundleSetting.kSHEET_TYPE.None);
        ResourceManager.Instance.LoadBundle<string>(kBUNDLE.BG, "Textures/BG/Lake_Day", ".png");
        // The bundle name BG turns into "bg", while the asset path keeps its capitals and becomes
        // prefix, path and extension in that order. Single also fails if the loader was asked more
        // than once.
        Assert.Equal(("bg", "Pre/Textures/BG/Lake_Day.png"), Assert.Single(m_Asked));
    }

    [Fact]
    public void A_missing_built_in_text_answers_none()
    {
        Use(AssetBundleSetting.kBUNDLE_TYPE.None, AssetBundleSetting.kSHEET_TYPE.None);
        // A missing file gives null, which a caller can tell from the empty text that the sheet
        // type Always produces.
        Assert.Null(ResourceManager.Instance.LoadResourceJson("Scripts/NO_SUCH_TABLE"));
    }
}
