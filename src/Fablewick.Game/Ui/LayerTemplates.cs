using System.Reflection;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;

namespace Fablewick.Game.Ui;

/// <summary>
/// Marks a static builder <c>SceneObject Build(Transform? parent)</c> as the layer template for a path.
/// Put it next to the layer the template builds; <see cref="LayerTemplates.RegisterAll"/> finds it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class LayerTemplateAttribute : Attribute
{
    public LayerTemplateAttribute(string path) => Path = path;

    public string Path { get; }
}

public static class LayerTemplates
{
    /// <summary>Registers every marked builder of the game (and of any further assemblies) with the engine.</summary>
    public static int RegisterAll(params Assembly[] extra)
    {
        int count = 0;
        foreach (var assembly in extra.Prepend(typeof(LayerTemplates).Assembly).Distinct())
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    foreach (var attr in method.GetCustomAttributes<LayerTemplateAttribute>())
                    {
                        if (Delegate.CreateDelegate(typeof(Func<Transform?, SceneObject>), method, false) is not Func<Transform?, SceneObject> build)
                        {
                            SDebug.LogError($"LayerTemplates: {type.FullName}.{method.Name} for {attr.Path} is not SceneObject (Transform? parent); not registered");
                            continue;
                        }
                        Resources.RegisterTemplate(attr.Path, build);
                        count++;
                    }
                }
            }
        }
        return count;
    }
}
