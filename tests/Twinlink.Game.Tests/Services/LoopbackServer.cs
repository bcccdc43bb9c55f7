using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Twinlink.Game.Tests.Services;

/// <summary>An HTTP server on a free port of 127.0.0.1 that answers every request with <paramref name="answer"/>, the
/// number of the request (from 1) beside it, and keeps what each request was.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly List<Seen> seen = [];

    /// <summary>A request as it arrived: method, path, its Content-Encoding and its body as sent.</summary>
    public sealed record Seen(string Method, string Path, string? Encoding, byte[] Body);

    public LoopbackServer(Func<HttpContext, int, Task> answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body, context.RequestAborted);
            int number;
            lock (seen)
            {
                seen.Add(new Seen(context.Request.Method, context.Request.Path.Value ?? "",
                    context.Request.Headers.ContentEncoding.FirstOrDefault(), body.ToArray()));
                number = seen.Count;
            }
            await answer(context, number);
        });
        app.StartAsync().GetAwaiter().GetResult();
        Address = new Uri(app.Urls.First() + "/");
    }

    public Uri Address { get; }

    public IReadOnlyList<Seen> Requests
    {
        get
        {
            lock (seen) return [.. seen];
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
