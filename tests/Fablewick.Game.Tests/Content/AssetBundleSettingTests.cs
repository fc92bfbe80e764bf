/*
 * Checks where the bundle settings get their values: built-in defaults, two environment variables
 * and a JSON settings text. The settings instance and the environment are shared by the whole
 * process. A test therefore drops the instance before reading defaults or new variables, and
 * Dispose clears both so that nothing leaks into later tests.
 */
using Fablewick.Game.Content;
using Fablewick.Game.Tests.Ui;

namespace Fablewick.Game.Tests.Content;

public sealed class AssetBundleSettingTests : FrameworkFixture
{
    public override void Dispose()
    {
        Environment.SetEnvironmentVariable(AssetBundleSetting.kENV_CONTENT_URL, null);
        Environment.SetEnvironmentVariable(AssetBundleSetting.kENV_PUBLIC_KEY, null);
        AssetBundleSetting.SetInstance(null);
        base.Dispose();
    }

    [Fact]
    public void The_content_server_and_key_default_to_the_published_folder_and_come_from_the_environment()
    {
        AssetBundleSetting.SetInstance(null);
        var setting = AssetBundleSetting.Instance;
        Assert.Equal(AssetBundleSetting.kBUNDLE_TYPE.Server, setting.GetBundleType());
        Assert.StartsWith("file://", setting.GetContentURL());
        Assert.EndsWith("/published/", setting.GetContentURL());
        Assert.Equal("", setting.m_ContentPublicKey);

        // The key variable holds a path, and the setting ends up with the text of that file.
        var keyFile = Path.Combine(m_DataDir, "content.pub.pem");
        File.WriteAllText(keyFile, "PEM");
        Environment.SetEnvironmentVariable(AssetBundleSetting.kENV_CONTENT_URL, "http://127.0.0.1:9/content");
        Environment.SetEnvironmentVariable(AssetBundleSetting.kENV_PUBLIC_KEY, keyFile);
        // The instance read above keeps its old values, so it is dropped to have the next access
        // read the variables.
        AssetBundleSetting.SetInstance(null);
        Assert.Equal("http://127.0.0.1:9/content/", AssetBundleSetting.Instance.GetContentURL());
        Assert.Equal("PEM", AssetBundleSetting.Instance.m_ContentPublicKey);
    }

    [Fact]
    public void A_bad_settings_text_is_reported_and_changes_nothing()
    {
        var setting = new AssetBundleSetting();
        // The sheet type is valid but the URL is a number, and the whole text is refused: the
        // sheet type stays None. The same value 1 on its own is then applied as Always.
        setting.Apply("{\"m_SheetType\": 1, \"m_ContentURL\": 5}", "AssetBundleSetting");
        Assert.Equal(AssetBundleSetting.kSHEET_TYPE.None, setting.GetSheetType());
        Assert.Contains(m_Log, l => l.Text.StartsWith("AssetBundleSetting:", StringComparison.Ordinal));
        setting.Apply("{\"m_SheetType\": 1}", "AssetBundleSetting");
        Assert.Equal(AssetBundleSetting.kSHEET_TYPE.Always, setting.GetSheetType());
    }
}
