namespace Meldhall.LoadTest;

/// <summary>The load tool's run from its command line.</summary>
public static class LoadTool
{
    /// <summary>
    /// Exit codes: 0 every run delivered everything once and in order; 1 the run itself failed;
    /// 2 a bad command line; 3 something was lost, duplicated, reordered or failed on the way.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var (options, message) = LoadOptions.Parse(args);
        if (options is null)
        {
            error.WriteLine(message);
            error.WriteLine();
            error.WriteLine(LoadOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            output.WriteLine(LoadOptions.Usage);
            return 0;
        }

        try
        {
            var rounds = new List<IReadOnlyList<LoadResult>>();
            if (options.Url is not null)
            {
                rounds.Add([await LoadRun.RunAsync(ServerKind.Meldhall, options.Urls, server: null, options)]);
            }
            else
            {
                // Flat out is about what the server can relay, not about its per-player limit.
                var serverArgs = options.Rate > 0 ? options.ServerArgs : [.. options.ServerArgs, "--Rooms:EventsPerSecond=0"];
                options = options with { ServerArgs = serverArgs };
                var kinds = options.Baseline ? new[] { ServerKind.Meldhall, ServerKind.Relay } : [ServerKind.Meldhall];
                for (var round = 0; round < options.Repeat; round++)
                {
                    // Every other round starts with the other server, so neither always meets the colder clients.
                    var results = new List<LoadResult>();
                    foreach (var kind in round % 2 == 0 ? kinds : kinds.Reverse())
                    {
                        await using var server = await ServerProcess.StartAsync(kind, kind == ServerKind.Meldhall ? serverArgs : [], options.ServerDescriptors);
                        results.Add(await LoadRun.RunAsync(kind, server.HubUrl, server, options));
                    }

                    rounds.Add(results);
                    if (options.Repeat > 1)
                    {
                        output.WriteLine($"round {round + 1} of {options.Repeat}");
                        LoadReport.Print(output, options, results);
                        output.WriteLine();
                    }
                }
            }

            var summary = rounds.Count == 1 ? rounds[0] : LoadResult.Medians(rounds.SelectMany(r => r));
            if (rounds.Count > 1)
            {
                output.WriteLine($"median of {rounds.Count} rounds (lost, duplicated, reordered and failed: totals of all rounds)");
            }

            LoadReport.Print(output, options, summary);
            return rounds.SelectMany(r => r).All(r => r.IsClean) ? 0 : 3;
        }
        catch (Exception failure)
        {
            error.WriteLine("The load run failed: " + failure.GetType().Name + ": " + failure.Message);
            return 1;
        }
    }
}
