using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Numbrook.Cdn.Notify;

/// <summary>
/// Posts messages to a hook in the order they came, from a background sender behind a bounded queue: a post never
/// waits for the receiver, a receiver that is down or hangs only delays the messages behind it, and a failed post is
/// tried again with back-off. Only the hook's scheme, host and port are ever printed, as its address may carry a token.
/// </summary>
public sealed class Notifier : IAsyncDisposable
{
    private readonly Uri url;
    private readonly Action<string> print;
    private readonly NotifySettings settings;
    private readonly HttpClient http;
    private readonly Channel<NotifyMessage> queue;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task sending;
    private long sequence;
    private bool failing;

    public Notifier(Uri url, Action<string> print, NotifySettings? settings = null)
    {
        if (!IsHook(url))
        {
            throw new RefusedException("A notify hook is an absolute http or https URL.");
        }

        this.url = url;
        this.print = print;
        this.settings = settings ?? new NotifySettings();

        // A redirect could take the messages to another host than the one named.
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = Timeout.InfiniteTimeSpan };
        queue = Channel.CreateBounded<NotifyMessage>(
            new BoundedChannelOptions(this.settings.Capacity) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true },
            dropped => print($"guard: notify: {this.settings.Capacity} messages wait for {Destination} already; dropped: {dropped.Text}"));
        sending = Task.Run(SendAllAsync);
    }

    /// <summary>The hook as printed: scheme, host and port only.</summary>
    public string Destination => url.Scheme + "://" + url.Authority;

    public static bool IsHook(Uri url) => url.IsAbsoluteUri && url.Scheme is "http" or "https";

    /// <summary>Queues <paramref name="message"/>; never waits.</summary>
    public void Post(NotifyMessage message) => queue.Writer.TryWrite(message with { Sequence = Interlocked.Increment(ref sequence) });

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        if (await Task.WhenAny(sending, Task.Delay(settings.Grace)).ConfigureAwait(false) != sending)
        {
            await stopping.CancelAsync().ConfigureAwait(false);
        }

        await sending.ConfigureAwait(false);
        http.Dispose();
        stopping.Dispose();
    }

    private async Task SendAllAsync()
    {
        var left = 0;
        try
        {
            await foreach (var message in queue.Reader.ReadAllAsync(stopping.Token).ConfigureAwait(false))
            {
                try
                {
                    await SendAsync(message).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // The message being tried when the end came is as unsent as those still queued.
                    left++;
                    throw;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        while (queue.Reader.TryRead(out _))
        {
            left++;
        }

        if (left > 0)
        {
            print($"guard: notify: {(left == 1 ? "1 message" : $"{left} messages")} for {Destination} {(left == 1 ? "was" : "were")} not sent before the end.");
        }
    }

    private async Task SendAsync(NotifyMessage message)
    {
        var delay = settings.FirstRetryDelay;
        var failure = string.Empty;
        for (var attempt = 1; attempt <= settings.Attempts; attempt++)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
            timeout.CancelAfter(settings.AttemptTimeout);
            try
            {
                using var content = new ByteArrayContent(message.ToJson());
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                using var response = await http.PostAsync(url, content, timeout.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    Recovered();
                    return;
                }

                failure = $"HTTP {(int)response.StatusCode}";
            }
            catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
            {
                failure = $"no answer in {settings.AttemptTimeout.TotalSeconds:0.#} s";
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Whatever one post fails with, the sender goes on, or every later message would wait for good.
                failure = FailureKind(e);
            }

            Failed(failure);
            if (attempt < settings.Attempts)
            {
                await Task.Delay(delay, stopping.Token).ConfigureAwait(false);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, settings.MaxRetryDelay.Ticks));
            }
        }

        print($"guard: notify: gave up on a message to {Destination} after {settings.Attempts} attempts ({failure}): {message.Text}");
    }

    /// <summary>Says once that posts fail, not at every retry; only the sender calls it.</summary>
    private void Failed(string failure)
    {
        if (!failing)
        {
            failing = true;
            print($"guard: notify: posts to {Destination} fail ({failure}); they are retried with back-off, and it is said when they work again.");
        }
    }

    private void Recovered()
    {
        if (failing)
        {
            failing = false;
            print($"guard: notify: posts to {Destination} work again.");
        }
    }

    /// <summary>What went wrong, by kind: an exception's message may carry the hook's address, token and all.</summary>
    private static string FailureKind(Exception e) => e switch
    {
        HttpRequestException { InnerException: SocketException socket } => socket.SocketErrorCode.ToString(),
        HttpRequestException http => http.HttpRequestError.ToString(),
        _ => e.GetType().Name,
    };
}
