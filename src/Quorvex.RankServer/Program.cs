using Quorvex.RankServer;

// Standalone: dotnet run --project src/Quorvex.RankServer -- --urls URL --store sqlite:PATH|redis:HOST:PORT
var builder = WebApplication.CreateSlimBuilder(args);
var settings = RankServerSettings.FromConfiguration(builder.Configuration);
await using var host = await RankServerHost.StartAsync(builder, settings, CancellationToken.None);
await host.WaitForShutdownAsync();
