using System.Diagnostics;
using Meldhall.Testing;

namespace Meldhall.Server.Tests.Functions;

/// <summary>The server reads the appsettings.json beside it whatever folder it is started from.</summary>
public sealed class ContentRootTests
{
    [Theory]
    // Started elsewhere, it still takes the shipped logging levels: requests are not logged one by one.
    [InlineData(false, false)]
    // The control: a content root without the file logs every request, so the check can see the fault.
    [InlineData(true, true)]
    public async Task The_server_started_from_another_folder_reads_its_own_appsettings(bool emptyContentRoot, bool requestsLogged)
    {
        var elsewhere = Directory.CreateTempSubdirectory("meldhall-cwd-").FullName;
        var data = Directory.CreateTempSubdirectory("meldhall-data-").FullName;
        try
        {
            string[] args = ["--Logging:LogLevel:Default=Information"];
            if (emptyContentRoot) args = [.. args, "--contentRoot", elsewhere];
            await using var node = await ServerNode.StartInAsync(elsewhere, "elsewhere", data, args);
            using var http = new HttpClient { BaseAddress = node.Address };

            (await http.GetAsync("/health")).EnsureSuccessStatusCode();
            // Logged by the server's own code after the health request, so once it is out the
            // request's own lines, if any, are out too.
            await http.PostAsync("/2015-03-31/functions/no-such-function/invocations", new StringContent("{}"));
            var clock = Stopwatch.StartNew();
            while (!node.Printed("Function no-such-function refused") && clock.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(50);

            Assert.True(node.Printed("Function no-such-function refused"), string.Join("\n", node.Output));
            Assert.Equal(requestsLogged, node.Printed("Request starting"));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }
}
