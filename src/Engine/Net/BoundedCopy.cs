namespace Engine.Net;

/// <summary>Copies a stream that comes from outside (an answer, a file another program may write) up to a cap.</summary>
public static class BoundedCopy
{
    /// <summary>
    /// Copies <paramref name="source"/> to its end into <paramref name="target"/>; the bytes copied, or -1 (and reading
    /// stopped) once the source passed <paramref name="max"/>, none of the bytes past it written. Errors of either
    /// stream are thrown as they come.
    /// </summary>
    /// <param name="copied">told the bytes copied so far, after each piece</param>
    public static async Task<long> CopyAsync(Stream source, Stream target, long max, Action<long>? copied, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > max) return -1;
            await target.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            copied?.Invoke(total);
        }
        return total;
    }
}
