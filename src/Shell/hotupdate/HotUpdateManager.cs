using System.Reflection;

namespace QUORVEX.HotUpdate;

/// <summary>The hot-update pipeline: settles each assembly's image, loads it and hands over to the launch screen.</summary>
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

    public static HotUpdateManager Instance => _instance ??= new HotUpdateManager();

    public void Init(HotUpdateLauncher _launcher)
    {
        launcher = _launcher;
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
        _instance = null;
        androidClass = null;
        StopHangWatchdog();
        ProbationLock.ReleaseAll();
    }
}
