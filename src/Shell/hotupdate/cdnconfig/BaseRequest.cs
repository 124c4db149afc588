namespace CDNConfig;

/// <summary>What every request to the configuration service carries; each record draws its own execution id.</summary>
public class BaseRequest : BrackwellJsonConvert<BaseRequest>
{
    public string Primarykey = string.Empty;
    public int ExecuteType;
    public string ExecuteId = Guid.NewGuid().ToString("N");
    public int MsgType;
}
