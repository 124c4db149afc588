namespace CDNConfig;

/// <summary>The configuration service's answer: a result code, an error text and the requested file's content.</summary>
public class GetCDNConfigResponse : BrackwellJsonConvert<GetCDNConfigResponse>
{
    public int RepCode;
    public string? Error;
    public string? Config;
}
