using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Orvo.App.Serving;

/// <summary>
/// A folder served over HTTP on loopback only, with HEAD and byte ranges (Kestrel's static files), so
/// authors can try downloaded scenes and updates on their own machine. Hidden files and anything outside
/// the folder are never served. Each request is written to the log writer as one line.
/// </summary>
public sealed class LoopbackFileServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackFileServer(WebApplication app, string root, Uri address)
    {
        this.app = app;
        Root = root;
        Address = address;
    }

    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri Address { get; }

    /// <summary>
    /// Starts serving <paramref name="root"/> on 127.0.0.1; port 0 takes a free one. With <paramref name="throttle"/>
    /// (bytes a second) bodies are sent slowly. Throws <see cref="IOException"/> when the port is taken.
    /// </summary>
    public static async Task<LoopbackFileServer> StartAsync(string root, int port, TextWriter? requests, int throttle = 0)
    {
        var full = Path.GetFullPath(root);
        var log = requests is null ? null : TextWriter.Synchronized(requests);
        // The content root is the program's folder, so no settings file of the served folder is read.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            if (throttle > 0) context.Response.Body = new ThrottledStream(context.Response.Body, throttle);
            await next(context);
            var range = context.Request.Headers.Range.ToString();
            log?.WriteLine($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} {context.Response.StatusCode}" +
                           (range.Length > 0 ? " " + range : ""));
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(full),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        try { await app.StartAsync(); }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException)
        {
            await app.DisposeAsync();
            throw new IOException($"cannot listen on 127.0.0.1:{port}: {ex.Message}", ex);
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                    ?? $"http://127.0.0.1:{port}";
        return new LoopbackFileServer(app, full, new Uri(bound.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
