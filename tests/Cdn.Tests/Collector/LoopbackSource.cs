using System.Net;
using System.Net.Sockets;

namespace Cdn.Tests.Collector;

/// <summary>
/// Clients whose connections leave from a chosen loopback address (the whole 127.0.0.0/8 is this machine's), so a
/// server sees two real source addresses without trusting any header a client writes.
/// </summary>
public static class LoopbackSource
{
    public static readonly IPAddress Other = IPAddress.Parse("127.0.0.2");

    public static HttpClient Client(string baseUrl, IPAddress from) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellation) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        BaseAddress = new Uri(baseUrl),
        Timeout = TimeSpan.FromSeconds(60),
    };
}
