using Meldhall.LoadTest;

// Exit codes: 0 every run delivered everything once and in order; 1 the run itself failed;
// 2 a bad command line; 3 something was lost, duplicated, reordered or failed on the way.
if (args.Length >= 2 && args[0] == LoadServer.ServeOption && Enum.TryParse<ServerKind>(args[1], out var serve))
{
    return await LoadServer.ServeAsync(serve, args[2..]);
}

var (options, error) = LoadOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

try
{
    var results = new List<LoadResult>();
    if (options.Url is not null)
    {
        results.Add(await LoadRun.RunAsync(ServerKind.Meldhall, options.Url, server: null, options));
    }
    else
    {
        // Flat out is about what the server can relay, not about its per-player limit.
        var serverArgs = options.Rate > 0 ? options.ServerArgs : [.. options.ServerArgs, "--Rooms:EventsPerSecond=0"];
        options = options with { ServerArgs = serverArgs };
        var kinds = options.Baseline ? new[] { ServerKind.Meldhall, ServerKind.Relay } : [ServerKind.Meldhall];
        foreach (var kind in kinds)
        {
            await using var server = await ServerProcess.StartAsync(kind, kind == ServerKind.Meldhall ? serverArgs : []);
            results.Add(await LoadRun.RunAsync(kind, server.HubUrl, server, options));
        }
    }

    LoadReport.Print(Console.Out, options, results);
    return results.All(r => r.IsClean) ? 0 : 3;
}
catch (Exception failure)
{
    Console.Error.WriteLine("The load run failed: " + failure.GetType().Name + ": " + failure.Message);
    return 1;
}
