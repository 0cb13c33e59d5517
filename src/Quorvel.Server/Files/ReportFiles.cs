using System.Net;
using Quorvel.Server.Hosting;
using Quorvel.Server.Wire;

namespace Quorvel.Server.Files;

/// <summary>
/// The exported PDF reports, served from the reports folder under the report-files base. The system browser that
/// opens one carries no session, and a report holds staff data: the files are served to callers on this machine
/// only (behind a trusted proxy, the forwarded caller counts). Only plain names of PDF files directly in the folder
/// are served; anything else is "not found".
/// </summary>
internal static class ReportFiles
{
    /// <summary>The folder under the data folder that the client writes its reports to.</summary>
    public const string FolderName = "assets";

    public const int MaxNameLength = 200;

    public static IEndpointRouteBuilder MapReportFiles(this IEndpointRouteBuilder app)
    {
        app.MapGet(ServerApp.ReportFilesPrefix + "/{name}", Serve);
        return app;
    }

    /// <summary>A name of one file in one folder: no separators, no "..", no hidden files, no control characters.</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 4 and <= MaxNameLength
        && name.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase)
        && name[0] != '.'
        && !name.Contains("..", StringComparison.Ordinal)
        && !name.Any(c => c is '/' or '\\' or ':' or '%' || char.IsControl(c))
        && name.Trim() == name;

    public static bool IsLocal(IPAddress? address) =>
        address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    private static IResult Serve(HttpContext ctx, string name, ServerSettings settings)
    {
        if (!IsLocal(ctx.Connection.RemoteIpAddress)) return Answers.Forbidden();
        if (settings.IsInMemory || !IsPlainName(name)) return Results.NotFound();
        var folder = Path.GetFullPath(Path.Combine(settings.DataDir, FolderName));
        var path = Path.GetFullPath(Path.Combine(folder, name));

        // A link in the folder could point anywhere: only regular files that are really there are served.
        var file = new FileInfo(path);
        if (!string.Equals(file.DirectoryName, folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)
            || !file.Exists || file.LinkTarget is not null)
            return Results.NotFound();
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.File(file.FullName, "application/pdf");
    }
}
