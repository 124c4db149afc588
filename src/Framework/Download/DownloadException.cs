namespace GameFrameWork;

/// <summary>A download failure that a retry cannot mend; its message is what the error callback gets.</summary>
internal class DownloadException(string message) : Exception(message);

/// <summary>The body passed the download's size bound.</summary>
internal sealed class TooLargeException(long limit) : DownloadException($"The download passes the limit of {limit} bytes.");

/// <summary>The connection failed, dropped or stalled; the transfer may resume.</summary>
internal sealed class NetworkFaultException(string message, Exception? inner = null) : Exception(message, inner);
