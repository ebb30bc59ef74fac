using Quorvex.RankServer;

// A replay worker of this server's pool: the game's own code, fed records on standard input.
if (args is [Quorvex.ReplayWorker.SWITCH]) return Quorvex.ReplayWorker.Run(Console.In, Console.Out);

// Standalone: dotnet run --project src/Quorvex.RankServer -- --urls URL --store sqlite:PATH|redis:HOST:PORT
var builder = WebApplication.CreateSlimBuilder(args);
var settings = RankServerSettings.FromConfiguration(builder.Configuration);
await using var host = await RankServerHost.StartAsync(builder, settings, CancellationToken.None);
await host.WaitForShutdownAsync();
return 0;
