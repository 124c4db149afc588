namespace GameFrameWork;

/// <summary>A download failure that a retry cannot mend; its message is what the error callback gets.</summary>
internal sealed class DownloadException(string message) : Exception(message);

/// <summary>The connection failed, dropped or stalled; the transfer may resume.</summary>
internal sealed class NetworkFaultException(string message, Exception? inner = null) : Exception(message, inner);
