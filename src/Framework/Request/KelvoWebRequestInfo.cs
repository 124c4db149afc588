namespace GameFrameWork;

public delegate void HttpCallBack(KelvoWebRequestInfo reqInfo);

/// <summary>One request for <see cref="KelvoWebRequestHelperV2"/>; the answer is filled in before the callback runs.</summary>
public sealed class KelvoWebRequestInfo
{
    public string Url = string.Empty;
    public HttpMethodType Method = HttpMethodType.GET;

    /// <summary>The JSON body; none is sent when empty.</summary>
    public string? JsonContent;

    /// <summary>How many attempts in all; network errors and 5xx answers are tried again.</summary>
    public int RetryCount = 1;

    public HttpCallBack? RespCallBack;

    /// <summary>When positive, an answer body past this many bytes is dropped unread; otherwise the service's <see cref="KelvoWebRequestHelperV2.MaxResponseBytes"/> holds.</summary>
    public long MaxResponseBytes;

    /// <summary>The HTTP status of the last attempt; 0 when no answer came.</summary>
    public int StatusCode;

    /// <summary>The body of the last answer as text; empty when none came.</summary>
    public string Response = string.Empty;
}
