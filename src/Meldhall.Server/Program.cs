using Meldhall.Server.Hosting;

// The program's own folder holds appsettings.json, so it is read wherever the server is started
// from; a --contentRoot given on the command line comes later and still wins.
return await MeldhallServer.RunAsync(["--contentRoot", AppContext.BaseDirectory, .. args]);
