using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.DevServer.Serve;

/// <summary>
/// The content network: the built content folder as static files, with ranges and entity tags (the stock static
/// file server's), the version file never cached and the hash-named files cached for good.
/// </summary>
internal static class ContentNetwork
{
    public static WebApplication Create(string folder, int port)
    {
        var root = Path.GetFullPath(folder);
        if (!File.Exists(Path.Join(root, ContentJson.VERSION_FILE)))
        {
            throw new DirectoryNotFoundException($"{root} holds no {ContentJson.VERSION_FILE}; build it first with: content build <content-dir> {folder}");
        }

        var app = LoopbackApp.Create(port);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = context =>
            {
                context.Context.Response.Headers.CacheControl = context.File.Name == ContentJson.VERSION_FILE
                    ? "no-cache"
                    : "public, max-age=31536000, immutable";
            },
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        return app;
    }
}
