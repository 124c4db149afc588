using System.Reflection;

namespace QUORVEX.HotUpdate;

/// <summary>The hot-update pipeline: settles each assembly's image, loads it and hands over to the launch screen.</summary>
/// <remarks>
/// The stages, each starting the next (stages/ unless another folder is named):
/// <list type="number">
/// <item>Metadata: <c>StartLoadMetadataForAOT</c>, the supplementary metadata images (HotUpdateManager.StartupCheck.cs).</item>
/// <item>Start-up check: <c>CheckUseDll</c>, per assembly: the last start settled by <see cref="ReleaseLifecycle.Settle"/>,
/// a next-use copy promoted, then the stored copy, the kept healthy copy or the packaged copy (StartupCheck).</item>
/// <item>Roll-out table: <c>DownLoadConfig</c>, fetched and checked against trust/TableTrust (HotUpdateManager.Config.cs).</item>
/// <item>Decisions: <c>ParseConfig</c>, per assembly: keep the image, download a release now or for the next launch
/// (HotUpdateManager.Decisions.cs, HotUpdateManager.Download.cs).</item>
/// <item>Loading: <c>LoadDll</c>, the packaged copy in place of an image that does not load (HotUpdateManager.Loading.cs).</item>
/// <item>Game start: launch/HotFixCheck's <c>OnHotFixEnd</c> calls <see cref="OnGameStarting"/>, which begins probation, and
/// <see cref="OnGameStartFailed"/> when the entry fails, which starts the last healthy release instead (HotUpdateManager.Start.cs).</item>
/// <item>The run: the lifecycle's health watch, and <see cref="OnRunEnded"/> at the quit.</item>
/// </list>
/// Every file the pipeline keeps is named by releases/DeviceFiles; a copy and its key file are read and written by releases/ReleaseSlot.
/// </remarks>
public partial class HotUpdateManager
{
    private static HotUpdateManager? _instance;

    public HotUpdateLauncher? launcher;
    public List<DllVersion> hotUpdateDlls = [];
    public HotCSVTable? configTable;
    public bool isOutTimeForConfig;
    public bool isDownloadFinish;
    public bool isSuccess;
    public int downloadCount;
    public HashSet<string> haveTimeOutDll = [];

    private DeviceFiles? files;
    private ReleaseLifecycle? lifecycle;

    public static HotUpdateManager Instance => _instance ??= new HotUpdateManager();

    private DeviceFiles Files => files!;

    private ReleaseLifecycle Lifecycle => lifecycle!;

    public void Init(HotUpdateLauncher _launcher)
    {
        launcher = _launcher;
        files = DeviceFiles.OfDevice();
        lifecycle = new ReleaseLifecycle(files, SendEvent);
        HotUpdateCallBack.hotUpdateLauncher = _launcher;
        HotUpdateCallBack.AddDllProgressCallBack();
        StartLoadMetadataForAOT();
    }

    public Assembly? GetAssembly(string dllName)
    {
        foreach (var dll in hotUpdateDlls)
        {
            if (string.Equals(dll.dllName, dllName, StringComparison.Ordinal))
            {
                return dll.assembly;
            }
        }

        return null;
    }

    /// <summary>Forgets the singleton and the cached SDK class, so the next launch starts a fresh pipeline.</summary>
    internal static void Reset()
    {
        _instance?.lifecycle?.Stop();
        _instance = null;
        androidClass = null;
        RunLock.ReleaseAll();
    }
}
