using Engine;
using Engine.Net;
using Engine.UI;
using QUORVEX.HotUpdate;

/// <summary>The launch screen: logo phase, progress text in the device's language, and the game's start.</summary>
public class HotFixCheck : Component
{
    public Text? des;
    public SceneObject? quorvexImage;
    public SceneObject? realShow;
    public int languageType;
    public List<Dictionary<int, string>> languageList = [];
    public bool showQuorvex;
    public float showQuorvexTime = 0.5f;
    public float nowTime;

    public void Init()
    {
        var launcher = SceneObject.Find("HotUpdateLauncher")!.GetComponent<HotUpdateLauncher>()!;
        launcher.StartTask(launcher.Init());
        HotUpdateCallBack.AddDllProgressCallBack();
        InitLanguage();
        des?.SceneObject.SetActive(true);
    }

    public void RefreshDllProgressText(int progress, string dllName)
    {
        if (des is null)
        {
            return;
        }

        des.Value = GetLanguage(1).Replace("{0}", progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The end step: runs the game's entry method, then swaps the progress text for the game.</summary>
    public void OnHotFixEnd()
    {
        if (!HotUpdateManager.Instance.OnGameStarting())
        {
            return;
        }

        if (GameEntry.TryStart(HotUpdateManager.Instance.GetAssembly(GameEntry.AssemblyName)) is { } failure)
        {
            HotUpdateManager.Instance.OnGameStartFailed(GameEntry.AssemblyName, failure);
            return;
        }

        HotUpdateManager.Instance.LogStartedCopy(GameEntry.AssemblyName);
        WebRequest.ForgetReadAhead();

        des?.SceneObject.SetActive(false);
        realShow?.SetActive(true);
    }

    protected override void OnStart()
    {
        // The first stages' packaged files are read while the logo shows; the stages still ask for them in turn.
        HotUpdateManager.ReadPackagedFilesAhead();
        if (quorvexImage is not null)
        {
            showQuorvex = true;
            quorvexImage.SetActive(true);
        }
        else
        {
            Init();
        }
    }

    protected override void OnUpdate()
    {
        if (!showQuorvex)
        {
            return;
        }

        nowTime += Time.DeltaTime;
        if (showQuorvexTime < nowTime)
        {
            nowTime = 0;
            showQuorvex = false;
            quorvexImage?.SetActive(false);
            Init();
        }
    }

    private void InitLanguage()
    {
        languageType = LaunchTexts.LanguageIndex(Application.SystemLanguage);
        languageList = [LaunchTexts.Checking(), LaunchTexts.ProgressFormats()];
    }

    private string GetLanguage(int index) => languageList[index][languageType];
}
