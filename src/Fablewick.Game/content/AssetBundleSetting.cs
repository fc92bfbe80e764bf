namespace Fablewick;

/// <summary>Where content comes from (the full settings follow with the bundle manager).</summary>
public sealed class AssetBundleSetting
{
    public const string kDEFAULT_RESOURCE_PATH = "Assets/Editor Default Resources/BundleResources/";
}
