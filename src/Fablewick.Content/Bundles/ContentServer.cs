using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Fablewick.Content.Bundles;

/// <summary>
/// Serves a published folder over HTTP: plain GETs, HEAD and byte ranges (so clients resume), no
/// listing, nothing outside the folder.
/// </summary>
public static class ContentServer
{
    /// <summary>
    /// The server, built but not started. <paramref name="before"/> may add middleware ahead of the
    /// files (tests use it to misbehave like a broken network).
    /// </summary>
    public static WebApplication Create(string folder, string urls, Action<WebApplication>? before = null)
    {
        var root = Path.GetFullPath(folder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.WebHost.UseUrls(urls);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        before?.Invoke(app);
        var types = new FileExtensionContentTypeProvider();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = types,
            // Bundles have no extension.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        return app;
    }

    public static int Run(string folder, string urls, TextWriter output)
    {
        if (!Directory.Exists(folder)) { Console.Error.WriteLine($"serve: folder {folder} not found"); return 2; }
        var app = Create(folder, urls);
        app.Start();
        foreach (var url in app.Urls) output.WriteLine($"serve: {Path.GetFullPath(folder)} at {url}");
        output.Flush();
        app.WaitForShutdown();
        return 0;
    }
}
