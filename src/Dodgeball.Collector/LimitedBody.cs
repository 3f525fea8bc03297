namespace Dodgeball.Collector;

/// <summary>Reads a request body up to a size limit, counting the bytes as they arrive.</summary>
internal static class LimitedBody
{
    public const int MaxBytes = 1024 * 1024;

    /// <summary>The body, or null when it is larger than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit, CancellationToken cancellation)
    {
        // A declared length is only a first filter: chunked bodies have none, and a client may lie.
        if (request.ContentLength > limit)
        {
            return null;
        }

        if (request.ContentLength is { } declared)
        {
            // The usual case is read straight into one array of the declared size; a body longer than it said is
            // cut by the server, a shorter one ends the read early.
            var exact = new byte[declared];
            var filled = 0;
            while (filled < exact.Length)
            {
                var got = await request.Body.ReadAsync(exact.AsMemory(filled), cancellation);
                if (got == 0)
                {
                    return exact[..filled];
                }

                filled += got;
            }

            return exact;
        }

        using var body = new MemoryStream(4096);
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellation)) > 0)
        {
            if (body.Length + read > limit)
            {
                return null;
            }

            body.Write(chunk, 0, read);
        }

        return body.ToArray();
    }
}
