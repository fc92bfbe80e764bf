using System.Text;
using Fablewick.Bundles;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Content;

/// <summary>
/// Turns bundle assets into objects by the type asked for. Text and bytes are built in; the engine's
/// asset types (textures, sounds, atlases, videos) register their decoders (<see cref="BundleAssetTypes"/>).
/// A decoded object is kept by its bundle and released with it.
/// </summary>
public static class BundleAssets
{
    private static readonly Dictionary<Type, Func<AssetBundle, string, object?>> s_Decoders = new()
    {
        [typeof(string)] = (bundle, name) => bundle.LoadBytes(name) is { } data ? DecodeText(data) : null,
    };

    private static readonly HashSet<Type> s_Warned = new();

    public static void Register<T>(Func<AssetBundle, string, T?> decode) where T : class =>
        s_Decoders[typeof(T)] = (b, n) => decode(b, n);

    /// <summary>UTF-8 text without a byte-order mark.</summary>
    public static string DecodeText(byte[] data) =>
        data.AsSpan().StartsWith("\uFEFF"u8) ? Encoding.UTF8.GetString(data, 3, data.Length - 3) : Encoding.UTF8.GetString(data);

    public static T? Load<T>(AssetBundle bundle, string assetName) where T : class => Load(bundle, assetName, typeof(T)) as T;

    public static object? Load(AssetBundle bundle, string assetName, Type type)
    {
        // Bytes are handed out fresh each time: a caller may change its copy.
        if (type == typeof(byte[])) return bundle.LoadBytes(assetName);
        if (!s_Decoders.TryGetValue(type, out var decode))
        {
            if (s_Warned.Add(type)) Log.Warning($"[BundleAssets] no bundle loader for {type.Name}");
            return null;
        }
        return bundle.LoadObject(assetName, type, (b, n) =>
        {
            var value = decode(b, n);
            // A missing asset is the caller's to handle; one that is there but unreadable is worth a line.
            if (value is null && b.Contains(n)) Log.Warning($"[BundleAssets] {b.Name}: {n} cannot be read as {type.Name}");
            return value;
        });
    }
}
