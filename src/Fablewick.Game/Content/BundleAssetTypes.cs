using System.Security.Cryptography;
using System.Text;
using Fablewick.Bundles;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework.Graphics;

namespace Fablewick.Game.Content;

/// <summary>A video asset of a bundle, written out to a file in the data folder for the video decoder (which reads files).</summary>
public sealed record BundleVideo(string Name, string FilePath);

/// <summary>Decoders of the engine's asset types for bundle loads.</summary>
public static class BundleAssetTypes
{
    private static bool s_Registered;

    /// <summary>Registers textures (CPU and GPU), sounds, atlases and videos; safe to call again.</summary>
    public static void Register()
    {
        if (s_Registered) return;
        s_Registered = true;
        // Kept reloadable from its bundle, so a picture not shown for a while can be let go and decoded again.
        // One the bundle lacks is none (the story asks for a finer HD/ copy first): not an unreadable picture.
        BundleAssets.Register<TextureData>((b, n) => b.Contains(n)
            ? TextureData.Load(() => b.LoadBytes(n) is { } data ? new MemoryStream(data) : null, n) : null);
        // The GPU texture belongs to the decoded image, which the bundle releases with itself.
        BundleAssets.Register<Texture2D>((b, n) => BundleAssets.Load<TextureData>(b, n)?.Texture);
        BundleAssets.Register<AudioClip>((b, n) => b.LoadBytes(n) is { } data
            ? AudioClip.FromBytes(data, n, n.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) : null);
        BundleAssets.Register<UIAtlas>(LoadAtlas);
        BundleAssets.Register<BundleVideo>(ExtractVideo);
        // The story's and the ad's clips are asked for as the player's own clip type.
        BundleAssets.Register<VideoClip>((b, n) => ExtractVideo(b, n) is { } video ? new VideoClip(video.FilePath, Path.GetFileNameWithoutExtension(video.Name)) : null);
    }

    /// <summary>An atlas asset ("NAME.asset") is its sprite list, or "NAME.json" stands for it; its image is "NAME.png" beside it.</summary>
    private static UIAtlas? LoadAtlas(AssetBundle bundle, string assetName)
    {
        if (!bundle.Contains(assetName) && !bundle.Contains(Path.ChangeExtension(assetName, ".json"))) return null;
        var json = BundleAssets.Load<string>(bundle, assetName) ?? BundleAssets.Load<string>(bundle, Path.ChangeExtension(assetName, ".json"));
        var imageName = Path.ChangeExtension(assetName, ".png");
        var image = BundleAssets.Load<TextureData>(bundle, imageName);
        if (json is null || image is null)
        {
            Log.Warning($"[BundleAssets] {bundle.Name}: atlas {assetName} needs its sprite list and {imageName}");
            return null;
        }
        return UIAtlas.Parse(assetName, image, json);
    }

    private static BundleVideo? ExtractVideo(AssetBundle bundle, string assetName)
    {
        var data = bundle.LoadBytes(assetName);
        if (data is null) return null;
        // One file per bundle version and asset; the name is a hash, so no asset name reaches the path.
        var id = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(assetName)))[..24].ToLowerInvariant();
        // Under the data folder, not a shared temporary folder, and written afresh once per run.
        var dir = Path.Combine(BundleCaching.Cache.Root, ".media", bundle.Name, bundle.Hash.ToString());
        var path = Path.Combine(dir, id + Path.GetExtension(assetName).ToLowerInvariant());
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(path + ".tmp", data);
            File.Move(path + ".tmp", path, overwrite: true);
            return new BundleVideo(assetName, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BundleAssets] {bundle.Name}: cannot write {assetName} out: {ex.Message}");
            return null;
        }
    }
}
