namespace Fablewick.Content.Generate;

/// <summary>Twice-as-fine copies of the backgrounds and illustrations the demo zooms into (<c>Textures/BG/HD/</c>,
/// <c>Textures/Illust/HD/</c>): the story draws them at the normal picture's size, so a zoom up to 2x stays at
/// the picture's own resolution.</summary>
public static class BackgroundZoomJobs
{
    public const int Scale = 2;

    /// <summary>Every background a demo script zooms (a zoom effect on the line that shows it, or on a
    /// later line while it is shown).</summary>
    public static readonly string[] Zoomed =
        ["Bookshop_Dusk", "Festival_Day", "Festival_Night", "Lake_Day", "Lake_Dusk", "Lake_Night", "Lighthouse_Night", "Room_2_Dusk", "Workshop_Dusk"];

    public static string PathOf(string name) => $"Textures/BG/HD/{name}.png";

    /// <summary>The full-screen illustrations a demo script zooms, with their own finer copies in <c>Textures/Illust/HD/</c>.</summary>
    public static readonly string[] ZoomedIllusts =
        ["Ending_Elio", "Ending_Juno", "Ending_Lune", "Ending_Normal", "Ending_Sera", "Ep02_Lantern", "Ep04_Storm"];

    public static string IllustPathOf(string name) => $"Textures/Illust/HD/{name}.png";

    public static IEnumerable<AssetJob> Jobs()
    {
        foreach (var name in Zoomed)
        {
            var n = name;
            int cut = n.LastIndexOf('_');
            string scene = n[..cut], time = n[(cut + 1)..];
            yield return new AssetJob("bg", "hd-" + n, [PathOf(n)], ctx =>
            {
                var t = BackgroundJobs.Times.First(x => x.Name == time);
                using var img = Art.Render(BackgroundJobs.Width * Scale, BackgroundJobs.Height * Scale, c =>
                {
                    c.Scale(Scale);
                    BackgroundJobs.Draw(c, scene, t);
                });
                Art.SavePng(img, ctx.PathOf(PathOf(n)));
            });
        }
        foreach (var name in ZoomedIllusts)
        {
            var n = name;
            yield return new AssetJob("illust", "hd-" + n, [IllustPathOf(n)], ctx =>
            {
                using var img = Art.Render(IllustJobs.Width * Scale, IllustJobs.Height * Scale, c =>
                {
                    c.Scale(Scale);
                    IllustJobs.Draw(c, n);
                });
                Art.SavePng(img, ctx.PathOf(IllustPathOf(n)));
            });
        }
    }
}
