using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Orvel.Engine.Assets.Bundles;

namespace Orvel.DevServer.Serve;

/// <summary>
/// The content network: the built content folder as static files, with ranges and entity tags (the stock static
/// file server's), the version file never cached and the hash-named files cached for good; and the chat's emoji
/// pictures at "emoji/&lt;name&gt;.png".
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
        var emoji = EmojiPictures.All;
        app.Use(async (context, next) =>
        {
            // Any other file under emoji/ is the built folder's, as before.
            var path = context.Request.Path.Value ?? "";
            var prefix = "/" + EmojiPictures.FOLDER + "/";
            if (!path.StartsWith(prefix, StringComparison.Ordinal)
                || !(HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
                || !emoji.TryGetValue(path[prefix.Length..], out var png))
            {
                await next(context).ConfigureAwait(false);
                return;
            }

            context.Response.ContentType = "image/png";
            context.Response.ContentLength = png.Length;
            context.Response.Headers.CacheControl = "public, max-age=86400";
            if (HttpMethods.IsGet(context.Request.Method))
            {
                await context.Response.Body.WriteAsync(png).ConfigureAwait(false);
            }
        });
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
