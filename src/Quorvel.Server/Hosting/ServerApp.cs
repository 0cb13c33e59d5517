using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;
using Quorvel.Server.Accounts;
using Quorvel.Server.Administration;
using Quorvel.Server.Alerts;
using Quorvel.Server.Decisions;
using Quorvel.Server.Files;
using Quorvel.Server.Lists;
using Quorvel.Server.Reports;
using Quorvel.Server.Requests;
using Quorvel.Server.Security;
using Quorvel.Server.SignIn;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Hosting;

/// <summary>The one place that builds the server: services, limits, database, endpoints. Used by Program and ReferenceServer.</summary>
internal static class ServerApp
{
    public const string WebApiPrefix = "/Quorvel/api";
    public const string TestWebApiPrefix = "/TestQuorvel/api";
    public const string ScriptsPrefix = "/scripts";
    public const string TestServerPrefix = "/testserver";
    public const string EmployeeApiPrefix = "/employee/api";
    public const string ReportFilesPrefix = "/files";

    public static WebApplication Build(WebApplicationBuilder builder)
    {
        var settings = ServerSettings.From(builder.Configuration);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = ServerSettings.MaxBodyBytes;
            k.AddServerHeader = false;
            // A bulk decision carries its ids in the query: a thousand of them are some 11 KB.
            k.Limits.MaxRequestLineSize = ServerSettings.MaxBodyBytes;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var services = builder.Services;
        services.Configure<FormOptions>(RequestReader.ConfigureLimits);
        services.AddSingleton(settings);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(_ => settings.IsInMemory ? Database.InMemory() : Database.ForFile(settings.DatabasePath));
        services.AddSingleton(new PasswordHasher(settings.PasswordIterations));
        services.AddSingleton<Sessions>();
        services.AddSingleton<SignInLimits>();
        services.AddRateLimiter(o => SignInLimits.Configure(o, settings));
        if (settings.TrustedProxies.Count > 0) services.Configure<ForwardedHeadersOptions>(o => TrustProxies(o, settings));
        services.AddSingleton<DomainAccounts>();
        services.AddSingleton<GameAccounts>();
        services.AddSingleton<Targets>();
        services.AddSingleton<StaffLists>();
        services.AddSingleton<RequestLists>();
        services.AddSingleton<ReportLists>();
        services.AddSingleton<AdministrationLists>();
        services.AddSingleton<AdministrationWrites>();
        services.AddSingleton<Filing>();
        services.AddSingleton<RequestDecisions>();
        services.AddHostedService<Checkpoints>();

        var app = builder.Build();
        PrepareDatabase(app, settings);
        app.Use(AnswerBadRequests);
        if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.UseRateLimiter();
        MapEndpoints(app);
        return app;
    }

    public static void MapEndpoints(IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => Answers.Raw("ok"));
        app.MapReportFiles();
        // The test web API is an intranet copy of the web API: the same calls under a second base.
        new Bases(
                app.MapGroup(WebApiPrefix).RequireSessionUnlessAnonymous(),
                app.MapGroup(TestWebApiPrefix).RequireSessionUnlessAnonymous(),
                app.MapGroup(ScriptsPrefix).RequireSessionUnlessAnonymous(),
                app.MapGroup(TestServerPrefix).RequireSessionUnlessAnonymous())
            .MapSignIn()
            .MapGameAccounts()
            .MapLists()
            .MapAlerts()
            .MapAdministration()
            .MapRequests()
            .MapDecisions()
            .MapReports();
    }

    // Only the named proxies are believed, and only for the one hop in front of the server.
    private static void TrustProxies(ForwardedHeadersOptions options, ServerSettings settings)
    {
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        options.ForwardLimit = 1;
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in settings.TrustedProxies) options.KnownProxies.Add(proxy);
    }

    private static void PrepareDatabase(WebApplication app, ServerSettings settings)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Server");
        var database = app.Services.GetRequiredService<Database>();
        var result = DatabaseSetup.Run(database, settings, app.Services.GetRequiredService<PasswordHasher>(),
            app.Services.GetRequiredService<TimeProvider>().GetUtcNow());
        Log.DatabaseReady(log, database.Description, result.FromVersion, result.ToVersion,
            result.Seeded ? ", demo company seeded" : "");
        if (settings.UsesDefaultDemoPassword) Log.DefaultDemoPassword(log);
        app.Services.GetRequiredService<GameAccounts>().RedactExpired();
    }

    // Kestrel reports an oversized or broken body by throwing while the handler reads it.
    private static async Task AnswerBadRequests(HttpContext ctx, RequestDelegate next)
    {
        // Kestrel cannot drain a body over the limit (or of no stated length) that a handler refused unread, and
        // drops the connection after the answer: say so in the answer, or the client reuses a dead connection.
        if (ctx.Request.ContentLength is null ? ctx.Request.Headers.TransferEncoding.Count > 0 : ctx.Request.ContentLength > ServerSettings.MaxBodyBytes)
            ctx.Response.Headers.Connection = "close";
        try
        {
            await next(ctx);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            ctx.Response.Clear();
            ctx.Response.StatusCode = e.StatusCode;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync("bad request");
        }
    }
}
