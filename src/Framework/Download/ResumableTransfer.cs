/*
 * Downloads one resource over HTTP into a partial file, in as many attempts as the caller allows.
 * DownloadJob keeps one instance per download and calls FetchAsync again after each
 * NetworkFaultException, the only failure it retries; the fields carry the resume state from one
 * call to the next. Within a fetch, Accept turns the response into a start offset and total size,
 * and CopyAsync then appends the body, reporting progress after each chunk.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace GameFrameWork;

/// <summary>
/// Fetches one address into a ".partial" file. After a dropped connection the next fetch asks for the
/// rest with a Range request, and starts over when the server answers with the whole file instead. A
/// server that could not be reached at all before it ever answered fails the download at once: waiting
/// and asking again would only hold up whoever waits for the result (a launch that is offline).
/// </summary>
internal sealed class ResumableTransfer(Uri uri, string partialPath, DownloadLimits limits, Action<long, long> progress)
{
    private const int BufferSize = 81920;
    private long written;
    private RangeConditionHeaderValue? validator;
    /// <summary>
    /// Set once response headers have arrived, whatever their status. From then on an unreachable
    /// server counts as a network fault and can be retried.
    /// </summary>
    private bool answered;

    public async Task FetchAsync(CancellationToken token)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        // Covers connecting and waiting for headers; CopyAsync re-arms the same timer. The source
        // is linked, so the caller's cancellation ends the request too.
        stall.CancelAfter(limits.StallTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (written > 0)
        {
            request.Headers.Range = new RangeHeaderValue(written, null);
            // If the file has changed, the server answers 200 with all of it, and Accept restarts
            // at offset 0.
            request.Headers.IfRange = validator;
        }

        HttpResponseMessage response;
        Stream body;
        try
        {
            response = await FrameworkHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (!answered && FrameworkHttp.IsUnreachable(e))
        {
            throw new DownloadException(e.Message);
        }
        catch (Exception e) when (IsNetworkFailure(e, token))
        {
            throw AsFault(e);
        }

        answered = true;
        using (response)
        await using (body)
        {
            var (offset, total) = Accept(response);
            using var file = new FileStream(partialPath, offset == 0 ? FileMode.Create : FileMode.Open, FileAccess.Write, FileShare.None, bufferSize: 0);
            file.SetLength(offset);
            file.Position = offset;
            written = offset;
            progress(written, total);
            await CopyAsync(body, file, total, stall, token).ConfigureAwait(false);
            // Puts the bytes on disk before the caller unpacks or renames the file.
            file.Flush(flushToDisk: true);
        }
    }

    private async Task CopyAsync(Stream body, FileStream file, long total, CancellationTokenSource stall, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            while (true)
            {
                // Restarted for each read, so the limit bounds silence, not the length of the
                // whole transfer.
                stall.CancelAfter(limits.StallTimeout);
                int read;
                try
                {
                    read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (IsNetworkFailure(e, token))
                {
                    throw AsFault(e);
                }

                if (read == 0)
                {
                    break;
                }

                // Checked before writing, so the file never passes the limit even when no size was
                // declared. With a limit of 100 and 90 written, a read of 20 fails and the file
                // stays at 90.
                if (written + read > limits.MaxDownloadBytes)
                {
                    throw TooLarge();
                }

                file.Write(buffer, 0, read);
                written += read;
                progress(written, total);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        // A total of 0 means unknown, so the end of the stream then counts as success. With 600 of
        // 1000 bytes the fault leaves written at 600, and the next request starts there.
        if (total > 0 && written != total)
        {
            throw new NetworkFaultException($"The body ended after {written} of {total} bytes.");
        }
    }

    /// <summary>Where the body starts in the file, and the whole file's size (0 when not told).</summary>
    private (long Offset, long Total) Accept(HttpResponseMessage response)
    {
        long offset;
        long total;
        // A partial answer counts only if it starts exactly where the file ends: with 600 written,
        // "bytes 600-999/1000" gives (600, 1000).
        if (response.StatusCode == HttpStatusCode.PartialContent && written > 0
            && response.Content.Headers.ContentRange is { From: { } from } range && from == written)
        {
            offset = written;
            total = range.Length ?? 0;
        }
        else if (response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.PartialContent)
        {
            offset = 0;
            total = response.Content.Headers.ContentLength ?? 0;
            validator = ValidatorOf(response);
        }
        else if (response.StatusCode is HttpStatusCode.PartialContent or HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // Forgetting the progress makes the next attempt a plain request for the whole file;
            // otherwise it would repeat the same range.
            written = 0;
            validator = null;
            throw new NetworkFaultException("The server could not resume the download.");
        }
        else
        {
            throw new DownloadException(FrameworkHttp.Describe(response));
        }

        if (total > limits.MaxDownloadBytes)
        {
            throw TooLarge();
        }

        return (offset, total);
    }

    /// <summary>What lets the server tell whether the rest still belongs to the same file.</summary>
    private static RangeConditionHeaderValue? ValidatorOf(HttpResponseMessage response)
    {
        // If-Range needs a strong tag, since a weak one does not promise identical bytes.
        if (response.Headers.ETag is { IsWeak: false } tag)
        {
            return new RangeConditionHeaderValue(tag);
        }

        return response.Content.Headers.LastModified is { } modified ? new RangeConditionHeaderValue(modified) : null;
    }

    private TooLargeException TooLarge() => new(limits.MaxDownloadBytes);

    /// <summary>
    /// A cancellation the caller did not ask for comes from the stall timer; the caller's own
    /// passes through unwrapped.
    /// </summary>
    private static bool IsNetworkFailure(Exception e, CancellationToken token) =>
        e is HttpRequestException or IOException || (e is OperationCanceledException && !token.IsCancellationRequested);

    private NetworkFaultException AsFault(Exception e) =>
        e is OperationCanceledException
            ? new NetworkFaultException($"No data arrived for {limits.StallTimeout.TotalSeconds:0.###} s.", e)
            : new NetworkFaultException(e.Message, e);
}
