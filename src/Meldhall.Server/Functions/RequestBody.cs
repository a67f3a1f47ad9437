namespace Meldhall.Server.Functions;

/// <summary>Reads a request body up to a limit, refusing a larger one before it is buffered.</summary>
public static class RequestBody
{
    /// <summary>Large enough for any record the game sends, small enough that nobody can park megabytes here.</summary>
    public const int DefaultLimit = 64 * 1024;

    public static async Task<byte[]> ReadAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        if (request.ContentLength > limit) throw FunctionError.TooLarge(limit);

        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > limit) throw FunctionError.TooLarge(limit);
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
