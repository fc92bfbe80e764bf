/*
 * Finds the application's texts, images and sounds by path without extension, and keeps templates
 * that build object trees from code. Load methods try a list of extensions through FindAny, which
 * asks FindFile to look in each root, the built-in folder last. Texts, textures and sounds are
 * cached by path, and so are failed lookups; UnloadUnusedAssets empties those caches. Templates
 * are separate: they are registered in code and looked up by exact path.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Services;

/// <summary>A registered template builder: makes a fresh object tree under a parent.</summary>
public sealed class Template
{
    readonly Func<Transform?, SceneObject> m_Build;
    public string Path { get; }

    public Template(string path, Func<Transform?, SceneObject> build)
    {
        Path = path;
        m_Build = build;
    }

    /// <summary>Builds an instance; a failing builder logs and yields null.</summary>
    public SceneObject? Instantiate(Transform? parent)
    {
        try
        {
            return m_Build(parent);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"template '{Path}'");
            return null;
        }
    }
}

/// <summary>The application's own resources by path (no extension), plus templates registered in code.</summary>
public static class Resources
{
    static readonly List<string> s_Roots = new();
    static readonly Dictionary<string, Template> s_Templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths already reported, so that a missing template used every frame does not flood the log.
    /// </summary>
    static readonly HashSet<string> s_WarnedMissing = new(StringComparer.Ordinal);
    /// <summary>
    /// A null entry here and in the next two caches records a failed load, which saves searching
    /// the disk again.
    /// </summary>
    static readonly Dictionary<string, TextureData?> s_Textures = new(StringComparer.Ordinal);
    static readonly Dictionary<string, AudioClip?> s_Audio = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string?> s_Texts = new(StringComparer.Ordinal);

    public static string DefaultRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Adds a folder searched before the built-in one (last added first).</summary>
    public static void AddRoot(string dir)
    {
        // The full path makes two spellings of one folder equal, so adding it again moves it to
        // the front instead of listing it twice.
        var full = System.IO.Path.GetFullPath(dir);
        s_Roots.Remove(full);
        s_Roots.Insert(0, full);
    }

    public static IReadOnlyList<string> Roots => s_Roots;

    /// <summary>Maps a resource path to a file, refusing paths that leave the resource folders.</summary>
    public static string? FindFile(string path, string ext)
    {
        // Refuses ".." anywhere, so even a name like "a..b" is not found. Backslashes are refused
        // so that paths work alike on all systems.
        if (string.IsNullOrEmpty(path) || path.Contains("..") || System.IO.Path.IsPathRooted(path) || path.Contains('\\'))
            return null;
        string rel = path + ext;
        // One step more than there are added roots: the last index stands for DefaultRoot.
        for (int i = 0; i <= s_Roots.Count; i++)
        {
            string root = i < s_Roots.Count ? s_Roots[i] : DefaultRoot;
            string file = System.IO.Path.Combine(root, rel);
            if (File.Exists(file))
                return file;
        }
        return null;
    }

    /// <summary>
    /// Order is priority. The empty entry comes last and lets a path that already carries its
    /// extension match as it stands.
    /// </summary>
    static readonly string[] s_TextExts = { ".json", ".txt", ".bytes", "" };
    static readonly string[] s_ImageExts = { ".png", ".jpg", ".jpeg" };
    static readonly string[] s_AudioExts = { ".ogg", ".wav" };

    static string? FindAny(string path, string[] exts, out string ext)
    {
        // Extensions are the outer loop, so they outrank roots: "logo.png" in the built-in folder
        // beats "logo.jpg" in an added one.
        foreach (var e in exts)
        {
            var f = FindFile(path, e);
            if (f != null) { ext = e; return f; }
        }
        ext = "";
        return null;
    }

    public static bool Exists(string path) =>
        FindAny(path, s_TextExts, out _) != null || FindAny(path, s_ImageExts, out _) != null || FindAny(path, s_AudioExts, out _) != null;

    public static string? LoadText(string path)
    {
        // A cached null is returned too, so a file or root added after a miss is not noticed until
        // the caches are cleared.
        if (s_Texts.TryGetValue(path, out var cached))
            return cached;
        var file = FindAny(path, s_TextExts, out _);
        string? text = null;
        if (file != null)
        {
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"{file}: {e.Message}"); }
        }
        s_Texts[path] = text;
        return text;
    }

    /// <summary>
    /// Not cached: each call reads the file and returns a new array. The extension may be given as
    /// "png" or ".png", an empty one uses the path as it is, and null tries the text extensions.
    /// </summary>
    public static byte[]? LoadBytes(string path, string? ext = null)
    {
        string? file = ext != null ? FindFile(path, ext.StartsWith('.') || ext.Length == 0 ? ext : "." + ext) : FindAny(path, s_TextExts, out _);
        if (file == null)
            return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"{file}: {e.Message}"); return null; }
    }

    public static TextureData? LoadTexture(string path)
    {
        // A remembered miss is returned as null, but a texture disposed since it was cached is
        // loaded again.
        if (s_Textures.TryGetValue(path, out var cached) && (cached == null || !cached.IsDisposed))
            return cached;
        var file = FindAny(path, s_ImageExts, out _);
        TextureData? tex = null;
        if (file != null)
        {
            // Read from the file as it decodes (no copy of the whole file), and again if it is unloaded for not being drawn.
            tex = TextureData.Load(() => File.OpenRead(file), file);
            if (tex != null) tex.Name = path;
        }
        s_Textures[path] = tex;
        return tex;
    }

    public static AudioClip? LoadAudio(string path)
    {
        if (s_Audio.TryGetValue(path, out var cached))
            return cached;
        var file = FindAny(path, s_AudioExts, out var ext);
        // A file that cannot be decoded gives null, which is cached, so its warning is not
        // repeated at each call.
        AudioClip? clip = file == null ? null : AudioClip.FromFile(file, path);
        s_Audio[path] = clip;
        return clip;
    }

    /// <summary>
    /// Registering a path again replaces the entry, but a Template fetched earlier keeps its old
    /// builder.
    /// </summary>
    public static void RegisterTemplate(string path, Func<Transform?, SceneObject> build) =>
        s_Templates[path] = new Template(path, build);

    public static bool HasTemplate(string path) => s_Templates.ContainsKey(path);

    public static Template? GetTemplate(string path) => s_Templates.TryGetValue(path, out var t) ? t : null;

    /// <summary>Builds the template registered at <paramref name="templatePath"/>; a missing path logs a warning (once) and gives null.</summary>
    public static SceneObject? Instantiate(string templatePath, Transform? parent)
    {
        if (!s_Templates.TryGetValue(templatePath, out var t))
        {
            // Add returns true only the first time a path is seen.
            if (s_WarnedMissing.Add(templatePath))
                Log.Warning($"no template registered at '{templatePath}'");
            return null;
        }
        return t.Instantiate(parent);
    }

    /// <summary>Drops cached assets (textures are disposed only if nothing holds them; callers re-load as needed).</summary>
    public static void UnloadUnusedAssets()
    {
        // Clearing only drops the cache's references: a clip held by an AudioSource stays usable,
        // while the next load of that path makes a new object.
        s_Texts.Clear();
        s_Audio.Clear();
        s_Textures.Clear();
        TextureData.UnloadUndrawnAfterClose();
    }

    internal static void ResetForTests()
    {
        s_Roots.Clear();
        s_Templates.Clear();
        s_WarnedMissing.Clear();
        UnloadUnusedAssets();
    }
}
