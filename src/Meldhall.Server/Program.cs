using Meldhall.Server.Hosting;

await MeldhallServer.RunAsync(args);
