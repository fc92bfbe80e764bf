using System.Reflection;
using Fablewick.Bundles;
using Fablewick.Content.Bundles;
using Fablewick.Script.Reader;

namespace Fablewick.Content.Tests;

/// <summary>The content tool stands on the bundle and script formats, never on the game, its engine or its window library.</summary>
public sealed class ProjectGraphTests
{
    /// <summary>Every assembly reachable from <paramref name="root"/> through references, by name (the runtime's own left out).</summary>
    private static SortedSet<string> Reachable(Assembly root)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var queue = new Queue<AssemblyName>([root.GetName()]);
        while (queue.TryDequeue(out var name))
        {
            if (name.Name is null || name.Name.StartsWith("System", StringComparison.Ordinal)
                || name.Name is "mscorlib" or "netstandard" || name.Name.StartsWith("Microsoft.", StringComparison.Ordinal)
                || !seen.Add(name.Name))
                continue;
            foreach (var r in Assembly.Load(name).GetReferencedAssemblies())
                queue.Enqueue(r);
        }
        return seen;
    }

    [Theory]
    [InlineData(typeof(BundleCommands), new[] { "fablewick-content", "Fablewick.Bundles", "Fablewick.Script", "Fablewick.Tables", "SkiaSharp" })]
    [InlineData(typeof(BundleManifest), new[] { "Fablewick.Bundles" })]
    [InlineData(typeof(VNScriptReader), new[] { "Fablewick.Script", "Fablewick.Tables" })]
    public void Uses_only_the_formats_it_needs(Type type, string[] expected)
    {
        Assert.Equal(expected.Order(StringComparer.Ordinal), Reachable(type.Assembly));
    }
}
