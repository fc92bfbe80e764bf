namespace Fablewick.TestSupport;

/// <summary>Folders of the source tree, found from the running assembly's folder upwards.</summary>
public static class Repository
{
    static readonly Lazy<string> s_Root = new(() => FindAbove("Fablewick.sln")
        ?? throw new DirectoryNotFoundException("Fablewick.sln not found above " + AppContext.BaseDirectory));

    /// <summary>The folder that holds Fablewick.sln.</summary>
    public static string Root => s_Root.Value;

    /// <summary>The studio's demo content (content/ at the root).</summary>
    public static string Content => Path.Combine(Root, "content");

    /// <summary>A path below the root.</summary>
    public static string In(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The nearest folder above the running assembly that holds the file or folder at
    /// <paramref name="relative"/>, or null when none does.</summary>
    public static string? FindAbove(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate) || Directory.Exists(candidate))
                return d.FullName;
        }
        return null;
    }
}
