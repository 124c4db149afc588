namespace CDNConfig;

/// <summary>Asks the configuration service for the content of one named file.</summary>
public class GetCDNConfigRequest : BaseRequest
{
    public string CDNConfigFileName = string.Empty;
}
