namespace QUORVEX.HotUpdate;

/// <summary>Assembly download bookkeeping shared with the launcher's watchdog.</summary>
public partial class HotUpdateManager
{
    public void NetDownloadDllTimeOut(string dllName)
    {
        SendTimeOutDownloadDllEvent(dllName);
        QVDebugLog("下载Dll超时:" + dllName);
        downloadCount = 100000;
        isDownloadFinish = true;
        isSuccess = false;
        haveTimeOutDll.Add(dllName);
    }

    private static void SendTimeOutDownloadDllEvent(string dllName) => SendEvent("gga_dll_time_out", ["file"], [dllName]);
}
