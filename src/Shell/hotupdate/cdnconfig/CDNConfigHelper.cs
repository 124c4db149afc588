using System.Net;
using GameFrameWork;
using QUORVEX.HotUpdate;

namespace CDNConfig;

/// <summary>Asks the CDN configuration service for a named file; the answer, or the empty text on failure, comes back once.</summary>
public class CDNConfigHelper : MonoSingleton<CDNConfigHelper>
{
    private const string DefaultServerUrlCloudFront = "https://config.numbrook.example";

    /// <summary>Of a failed answer's body only this much goes into the event: enough to tell the error, not a page of it per launch.</summary>
    public const int MaxReportedResponseChars = 1024;

    /// <summary>The configuration service's origin, without a trailing "/"; a setting of the Player.</summary>
    public static string ServerUrlCloudFront = DefaultServerUrlCloudFront;

    public string ServerUrl = string.Empty;

    public void GetCDNConfig(string CDNConfigFileName, Action<string>? callback)
    {
        var request = new GetCDNConfigRequest { Primarykey = "player", CDNConfigFileName = CDNConfigFileName, ExecuteType = 2 };
        KelvoWebRequestHelperV2.GetInstance().Request(new KelvoWebRequestInfo
        {
            Url = ServerUrl + "playerhelper",
            Method = HttpMethodType.POST,
            RetryCount = 3,
            MaxResponseBytes = HotUpdateInfo.MaxConfigServiceAnswerBytes,
            JsonContent = request.JsonConvert(),
            RespCallBack = answer => OnResponse(answer, callback),
        });
    }

    internal static void Reset() => ServerUrlCloudFront = DefaultServerUrlCloudFront;

    protected override void Init() => ServerUrl = ServerUrlCloudFront + "/usertest/";

    private static void OnResponse(KelvoWebRequestInfo answer, Action<string>? callback)
    {
        if (answer.StatusCode == 200 && !string.IsNullOrEmpty(answer.Response)
            && GetCDNConfigResponse.DeserializeObject(answer.Response) is { Config: { Length: > 0 } config })
        {
            callback?.Invoke(config);
            return;
        }

        var status = StatusName(answer.StatusCode);
        if (string.IsNullOrEmpty(answer.Response))
        {
            HotUpdateManager.SendEvent(PipelineEvents.ConfigDownloadFail, [PipelineEvents.StatusCodeKey], [status]);
        }
        else
        {
            HotUpdateManager.SendEvent(PipelineEvents.ConfigDownloadFail, [PipelineEvents.StatusCodeKey, PipelineEvents.ResponseKey], [status, Beginning(answer.Response)]);
        }

        callback?.Invoke(string.Empty);
    }

    /// <summary>The text's first <see cref="MaxReportedResponseChars"/> characters, never half a surrogate pair.</summary>
    private static string Beginning(string text)
    {
        if (text.Length <= MaxReportedResponseChars)
        {
            return text;
        }

        var length = char.IsHighSurrogate(text[MaxReportedResponseChars - 1]) ? MaxReportedResponseChars - 1 : MaxReportedResponseChars;
        return text[..length];
    }

    private static string StatusName(int code) =>
        Enum.IsDefined(typeof(HttpStatusCode), code) ? ((HttpStatusCode)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
