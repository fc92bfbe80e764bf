using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Content;
using Microsoft.Xna.Framework.Graphics;

namespace Fablewick.Game.App;

/// <summary>The one entry point for assets: built-in resources by path, bundle assets by bundle, path and extension.</summary>
public class ResourceManager : SingletonGameObject<ResourceManager>
{
    /// <summary>
    /// Answers bundle asset loads (bundle key in lower case, full asset name, asset type). Set by the bundle
    /// manager once bundles are open; with none set every bundle load answers none.
    /// </summary>
    public static Func<string, string, Type, object?>? BundleObjectLoader;

    // The bundle type, the table source and the asset name prefix are the bundle settings' own.
    private static AssetBundleSetting Setting => AssetBundleSetting.Instance;

    // Tables and texts come from the administration tool's spreadsheet only under "Always"; the game's
    // spreadsheet source never has data, so "Possible" reads the asset as "None" does.
    private static bool IsSheetOnly => Setting.GetSheetType() == AssetBundleSetting.kSHEET_TYPE.Always;

    /// <summary>The built-in resource at <paramref name="path"/> (text, bytes, texture, atlas or sound), or none.</summary>
    public T? LoadResource<T>(string path) where T : class
    {
        object? asset = typeof(T) switch
        {
            var t when t == typeof(string) => Resources.LoadText(path),
            var t when t == typeof(byte[]) => Resources.LoadBytes(path),
            var t when t == typeof(TextureData) => Resources.LoadTexture(path),
            var t when t == typeof(Texture2D) => Resources.LoadTexture(path)?.Texture,
            var t when t == typeof(AudioClip) => Resources.LoadAudio(path),
            var t when t == typeof(UIAtlas) => UIAtlas.Load(path),
            _ => null,
        };
        return asset as T;
    }

    /// <summary>Instantiates the layer template registered at <paramref name="path"/>; none when there is none.</summary>
    public SceneObject? Instantiate(string path, Transform? parent) => Resources.Instantiate(path, parent);

    public bool HasTemplate(string path) => Resources.HasTemplate(path);

    /// <summary>The built-in text at <paramref name="path"/>; none when missing, empty under the sheet rule.</summary>
    public string? LoadResourceJson(string path)
    {
        if (IsSheetOnly)
            return string.Empty;
        return Resources.LoadText(path);
    }

    public T? LoadBundle<T>(Enum bundleName, string filePath, string extension) where T : class
        => LoadBundle<T>(bundleName.ToString(), filePath, extension);

    public T? LoadBundle<T>(string bundleName, string path, string extension) where T : class
    {
        var loader = BundleObjectLoader;
        if (loader == null || Setting.GetBundleType() != AssetBundleSetting.kBUNDLE_TYPE.Server)
            return null;
        string assetName = string.Format("{0}{1}{2}", Setting.m_BundleResourcePath, path, extension);
        return loader(bundleName.ToLowerInvariant(), assetName, typeof(T)) as T;
    }

    public UIAtlas? LoadBundleAtlas(Enum bundleName, string filePath, string extension)
        => LoadBundle<UIAtlas>(bundleName, filePath, extension);

    public string? LoadBundleJson(Enum bundleName, string path) => LoadBundleJson(bundleName.ToString(), path);

    public string? LoadBundleJson(string bundleName, string path)
    {
        if (IsSheetOnly)
            return string.Empty;
        return LoadBundle<string>(bundleName, path, ".json");
    }

    public void LoadStreamingAssetsToString(string path, Action<string>? callback)
    {
        if (callback == null)
            return;
        StartRoutine(ReadStreamingAsset(path, callback));
    }

    private IEnumerator<object?> ReadStreamingAsset(string path, Action<string> callback)
    {
        var request = Http.Get("file://" + Application.StreamingAssetsPath + "/" + path);
        yield return request;
        if (request.Error != null)
        {
            SDebug.LogWarning($"ResourceManager: streaming asset {path}: {request.Error}");
            yield break;
        }
        callback(request.Text ?? string.Empty);
    }

    public override void DisposeObject()
    {
        StopAllRoutines();
        base.DisposeObject();
    }
}
