using System.Text;
using Fablewick.Engine;

namespace Fablewick;

/// <summary>
/// Turns bundle assets into objects by the type asked for. Text and bytes are built in; the engine's
/// asset types (textures, sounds, atlases, videos) register their decoders at start-up.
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

    public static T? Load<T>(AssetBundle bundle, string assetName) where T : class
    {
        // Bytes are handed out fresh each time: a caller may change its copy.
        if (typeof(T) == typeof(byte[])) return bundle.LoadBytes(assetName) as T;
        if (!s_Decoders.TryGetValue(typeof(T), out var decode))
        {
            if (s_Warned.Add(typeof(T))) Log.Warning($"[BundleAssets] no bundle loader for {typeof(T).Name}");
            return null;
        }
        return bundle.LoadObject(assetName, (b, n) =>
        {
            var value = decode(b, n) as T;
            if (value is null) Log.Warning($"[BundleAssets] {b.Name}: {n} cannot be read as {typeof(T).Name}");
            return value;
        });
    }
}
