using System.Collections;
using Engine;
using QUORVEX.HotUpdate;

/// <summary>Hosts the pipeline's frame-stepped tasks and advances its two watchdogs every frame.</summary>
public class HotUpdateLauncher : Component
{
    public bool isTiming;
    public float curTiming;
    public string? timingDllName;
    public bool isTimingForConfig;
    public float curTimingForConfig;

    public IEnumerator Init()
    {
        HotUpdateManager.Instance.Init(this);
        yield return null;
    }

    public void InitHotUpdate() => StartTask(Init());

    public void StartTimimgForDownloadDll(string dllName)
    {
        timingDllName = dllName;
        curTiming = 60;
        isTiming = true;
    }

    public void StopTimingForDownloadDll() => isTiming = false;

    public void StartTimimgForDownloadConfig()
    {
        curTimingForConfig = 5;
        isTimingForConfig = true;
    }

    public void StopTimingForDownloadConfig() => isTimingForConfig = false;

    /// <summary>The run ends by a quit: the pipeline settles the probation of the releases it started.</summary>
    protected override void OnQuit() => HotUpdateManager.Instance.OnRunEnded();

    protected override void OnUpdate()
    {
        TimingUpdate();
        TimingUpdateForConfig();
    }

    private void TimingUpdate()
    {
        if (!isTiming)
        {
            return;
        }

        curTiming -= Time.DeltaTime;
        if (curTiming <= 0)
        {
            isTiming = false;
            HotUpdateManager.Instance.NetDownloadDllTimeOut(timingDllName!);
        }
    }

    private void TimingUpdateForConfig()
    {
        if (!isTimingForConfig)
        {
            return;
        }

        curTimingForConfig -= Time.DeltaTime;
        if (curTimingForConfig <= 0)
        {
            isTimingForConfig = false;
            HotUpdateManager.Instance.NormalModeDownloadOutTime();
        }
    }
}
