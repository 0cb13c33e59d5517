using Quorvel.Server;
using Quorvel.Server.Hosting;

try
{
    var app = ServerApp.Build(WebApplication.CreateBuilder(args));
    await app.RunAsync();
    return 0;
}
catch (ServerSettingsException e)
{
    await Console.Error.WriteLineAsync(e.Message);
    return 2;
}
catch (Quorvel.Server.Storage.DatabaseVersionException e)
{
    await Console.Error.WriteLineAsync(e.Message);
    return 3;
}

// The entry class stays internal so that hosts with a Program of their own (the benchmarks) can reference this assembly.
internal partial class Program;

namespace Quorvel.Server
{
    /// <summary>The program's entry type, named so hosts and tests can find this assembly.</summary>
    public partial class Program;
}
