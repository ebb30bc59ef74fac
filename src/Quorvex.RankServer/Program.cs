using Quorvex.RankServer;

// A replay worker of this server's pool: the game's own code, fed records on standard input.
if (args is [Quorvex.ReplayWorker.SWITCH]) return Quorvex.ReplayWorker.Run(Console.In, Console.Out);

// Standalone: dotnet run --project src/Quorvex.RankServer -- --urls URL --store sqlite:PATH|redis:HOST:PORT
// The command line is read before anything else, so --help or a typo touches no port and no file.
var command = CommandLine.Parse(args);
if (command.Help)
{
    Console.Out.Write(CommandLine.HelpText());
    return 0;
}
if (command.Error is { } error)
{
    Console.Error.WriteLine("Quorvex.RankServer: " + error);
    return CommandLine.Usage;
}
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
builder.Configuration.AddInMemoryCollection(command.Values);
RankServerSettings settings;
try
{
    settings = RankServerSettings.FromConfiguration(builder.Configuration);
    settings.Validate();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Quorvex.RankServer: " + e.Message);
    return CommandLine.Usage;
}
RankServerHost host;
try
{
    host = await RankServerHost.StartAsync(builder, settings, CancellationToken.None);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Quorvex.RankServer: " + e.Message);
    return CommandLine.Usage;
}
catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException
    or Microsoft.Data.Sqlite.SqliteException or StackExchange.Redis.RedisException)
{
    // Expected on a bad day (the port taken, the store in use or away): one line, no stack trace.
    Console.Error.WriteLine("Quorvex.RankServer: could not start: " + e.Message);
    return 1;
}
await using (host)
    await host.WaitForShutdownAsync();
return 0;
