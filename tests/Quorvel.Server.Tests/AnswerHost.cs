using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quorvel.Server.Tests;

/// <summary>A bare web app on a free loopback port whose one endpoint, "list", sends the answer given.</summary>
public static class AnswerHost
{
    public static async Task<WebApplication> ServeAsync(Func<HttpContext, IResult> answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/list", answer);
        await app.StartAsync();
        return app;
    }
}
