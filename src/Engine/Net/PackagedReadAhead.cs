namespace Engine.Net;

/// <summary>
/// One run's packaged files read before anyone asks for them, by full path. Each is handed out once, to the
/// first request of its path on the main thread; a read that failed or has not arrived yet leaves the
/// request to read the file itself, so reading ahead never changes what a request gives.
/// </summary>
internal sealed class PackagedReadAhead
{
    private readonly Dictionary<string, byte[]?> files = new(StringComparer.Ordinal);

    /// <summary>Starts reading the file in the background, unless it is read or being read already. Main thread only.</summary>
    public void Start(string fullPath)
    {
        if (!files.TryAdd(fullPath, null))
        {
            return;
        }

        var result = MainThread.ExpectPost();
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            try
            {
                bytes = await File.ReadAllBytesAsync(fullPath).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Whatever went wrong, the request meets it itself and reports it; the result is still posted.
            }

            result.Post(() => Arrived(fullPath, bytes));
        });
    }

    /// <summary>The file's bytes when they have arrived; they are then no longer held here. Main thread only.</summary>
    public bool TryTake(string fullPath, out byte[] bytes)
    {
        if (files.TryGetValue(fullPath, out var held) && held is not null)
        {
            files.Remove(fullPath);
            bytes = held;
            return true;
        }

        bytes = [];
        return false;
    }

    /// <summary>Lets go of every file read and not asked for; reads still running are dropped when they arrive.</summary>
    public void Clear() => files.Clear();

    private void Arrived(string fullPath, byte[]? bytes)
    {
        // A read cleared meanwhile is not kept; a failed one leaves its file to the request.
        if (!files.TryGetValue(fullPath, out var held) || held is not null)
        {
            return;
        }

        if (bytes is null)
        {
            files.Remove(fullPath);
        }
        else
        {
            files[fullPath] = bytes;
        }
    }
}
