using Engine;
using QUORVEX.Tools.Wrapper;

namespace NativeSdk.Tests.EndToEnd;

/// <summary>A game's component that saves its file to the cloud and fetches it back to a temporary path.</summary>
public sealed class CloudSyncGame : Component
{
    public const string GameName = "numbrook";

    public string LocalFile { get; set; } = string.Empty;

    public string TemporaryFile { get; set; } = string.Empty;

    public List<string> Answers { get; } = [];

    protected override void OnStart()
    {
        QVSDK.setFireBaseDownloadFileCallBack(SceneObject.Name, OnDownloaded, OnDownloadFailed);
        QVSDK.uploadFirebaseFile(GameName, LocalFile, "{}");
        QVSDK.downloadFirebaseFile(GameName, Path.GetFileName(LocalFile), TemporaryFile);
    }

    public void OnDownloaded() => Answers.Add("downloaded");

    public void OnDownloadFailed(string errorCode) => Answers.Add("failed " + errorCode);
}
