using System.Collections.Concurrent;
using System.Reflection;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Lobby;

/// <summary>
/// Opens the screens the lobby leads to by their template path. A screen whose template is not part of
/// this build shows the "coming soon" toast instead; a screen that cannot be opened (already open, a
/// template without its layer, a layer that fails while starting) reports false so a caller waiting on
/// it goes on at once.
/// </summary>
public static class LobbyLinks
{
    public const int kTEXT_COMING = 32000;

    static readonly ConcurrentDictionary<string, Type?> s_TypeOfPath = new();

    public static bool IsRegistered(string path) => Resources.HasTemplate(path);

    /// <summary>Shows the toast that says a screen is not there yet.</summary>
    public static void ShowComing()
    {
        if (PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast)
            toast.Show(kTEXT_COMING, null, 0f, true);
    }

    /// <summary>
    /// Pushes the layer of <paramref name="path"/>; the dispose callback runs when it closes. Returns the
    /// layer, or none (and the callback is not kept) when it was not opened.
    /// </summary>
    public static SLayer? Open(string path, Action? disposeCallback = null, bool showComing = true)
    {
        if (!IsRegistered(path))
        {
            if (showComing) ShowComing();
            return null;
        }
        var type = LayerTypeOf(path);
        if (type is null)
        {
            SDebug.LogWarning($"LobbyLinks: {path} builds no layer; not opened");
            return null;
        }
        if (GameManager.Instance.Layers.Any(l => l.GetType() == type && !l.SceneObject.IsDestroyed))
            return null;
        bool closed = false;
        Action onClose = () =>
        {
            closed = true;
            disposeCallback?.Invoke();
        };
        var layer = Push(path, type, onClose);
        if (layer is null && !closed)
        {
            // The template at this path was registered again with another layer (a tool, a test): follow it.
            var actual = TypeFromInstance(path);
            if (actual is not null && actual != type)
            {
                s_TypeOfPath[path] = actual;
                layer = Push(path, actual, onClose);
            }
        }
        return layer;
    }

    static SLayer? Push(string path, Type type, Action? disposeCallback)
    {
        try
        {
            var push = s_Push.MakeGenericMethod(type);
            push.Invoke(GameManager.Instance, [path, disposeCallback, null]);
        }
        catch (TargetInvocationException e)
        {
            SDebug.LogError($"LobbyLinks: {path} failed to open: {e.InnerException?.Message ?? e.Message}");
            // A half-made layer must not keep its place (it would block the next push of its kind).
            var broken = GameManager.Instance.Layers.FirstOrDefault(l => l.GetType() == type);
            if (broken is not null)
            {
                broken.SetDisposeCallback(null);
                try { GameManager.Instance.Pop(broken); }
                catch (Exception inner) { SDebug.LogError($"LobbyLinks: {path} failed to close: {inner.Message}"); }
            }
            return null;
        }
        return GameManager.Instance.Layers.FirstOrDefault(l => l.GetType() == type && !l.SceneObject.IsDestroyed);
    }

    /// <summary>Runs <paramref name="method"/> on a layer built elsewhere, by method name; false when it has none.</summary>
    public static bool Call(SLayer? layer, string method, params object?[] args)
    {
        if (layer is null) return false;
        var m = layer.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length
                && x.GetParameters().Zip(args).All(p => p.Second is null ? !p.First.ParameterType.IsValueType : p.First.ParameterType.IsInstanceOfType(p.Second)));
        if (m is null) return false;
        try
        {
            m.Invoke(layer, args);
            return true;
        }
        catch (TargetInvocationException e)
        {
            SDebug.LogError($"LobbyLinks: {layer.GetType().Name}.{method} failed: {e.InnerException?.Message ?? e.Message}");
            return false;
        }
    }

    static readonly MethodInfo s_Push = typeof(GameManager).GetMethods()
        .First(m => m.Name == nameof(GameManager.Push) && m.IsGenericMethodDefinition && m.GetParameters().Length == 3
            && m.GetParameters()[0].ParameterType == typeof(string));

    /// <summary>The layer class a template path builds: the class that declares its template, else the class named like the path.</summary>
    public static Type? LayerTypeOf(string path) => s_TypeOfPath.GetOrAdd(path, FindType);

    static Type? FindType(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        Type? byName = null;
        var game = typeof(SLayer).Assembly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Layers live in the game and in what builds on it; other assemblies are not looked into.
            if (assembly.IsDynamic || (assembly != game && !assembly.GetReferencedAssemblies().Any(a => a.Name == game.GetName().Name)))
                continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (!typeof(SLayer).IsAssignableFrom(type) || type.IsAbstract) continue;
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    foreach (var attr in method.GetCustomAttributes<LayerTemplateAttribute>())
                        if (attr.Path == path) return type;
                }
                if (byName is null && string.Equals(type.Name, name, StringComparison.OrdinalIgnoreCase))
                    byName = type;
            }
        }
        return byName ?? TypeFromInstance(path);
    }

    // A template registered without a marked builder (tests, tools): build it once and look at its root.
    static Type? TypeFromInstance(string path)
    {
        var obj = Resources.Instantiate(path, null);
        if (obj is null) return null;
        var type = obj.GetComponent<SLayer>()?.GetType();
        SceneObject.DestroyImmediate(obj);
        return type;
    }

    /// <summary>Forgets the path-to-class answers (templates registered again in tests).</summary>
    public static void ClearCache() => s_TypeOfPath.Clear();
}
