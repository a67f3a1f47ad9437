/*
 * Runs the server with the command-line arguments; its result becomes the exit code.
 */
using Meldhall.Server.Hosting;

return await MeldhallServer.RunAsync(args);
