/*
 * Runs the load tool, or its child server.
 */
using Meldhall.LoadTest;

if (args.Length >= 2 && args[0] == LoadServer.ServeOption && Enum.TryParse<ServerKind>(args[1], out var serve))
{
    return await LoadServer.ServeAsync(serve, args[2..]);
}

// A server kind that fails to parse lands here too.
return await LoadTool.RunAsync(args, Console.Out, Console.Error);
