namespace QUORVEX.HotUpdate;

/// <summary>The names of the pipeline's analytics events and of their properties, for the shell and for whoever reads them.</summary>
public static class PipelineEvents
{
    public const string ConfigDownload = "gga_download_hu_config";
    public const string ConfigDownloadSuccess = "gga_download_hu_config_success";
    public const string ConfigDownloadFail = "gga_download_hu_config_fail";
    public const string DllDownload = "gga_dll";
    public const string DllDownloadSuccess = "gga_dll_success";
    public const string DllDownloadFail = "gga_dll_fail";
    public const string DllDownloadTimeOut = "gga_dll_time_out";
    public const string LoadDllError = "gga_load_dll_error";
    public const string NextUseDownload = "gga_dll_back_up";
    public const string NextUseDownloadSuccess = "gga_dll_back_up_success";
    public const string NextUseDownloadFail = "gga_dll_back_up_fail";
    public const string BadRelease = "gga_dll_bad_release";
    public const string GameStartError = "gga_game_start_error";
    public const string ReleaseStart = "gga_release_start";
    public const string ReleaseHealthy = "gga_release_healthy";
    public const string ReleaseCrashed = "gga_release_crashed";
    public const string ReleaseRolledBack = "gga_release_rolled_back";
    public const string ReleaseSession = "gga_release_session";
    public const string ReleaseRecalled = "gga_release_recalled";

    public const string FileKey = "file";
    public const string ErrorKey = "error";
    public const string ShaKey = "SHA";
    public const string SourceKey = "source";
    public const string FailedStartsKey = "failedStarts";
    public const string ToKey = "to";
    public const string StatusCodeKey = "StatusCode";
    public const string ResponseKey = "Response";
    public const string OutcomeKey = "outcome";
    public const string SecondsKey = "seconds";
    public const string ExceptionsKey = "exceptions";

    /// <summary>The error that ended a run or failed a start: its exception type, message, and top frames one a line, most recent call first.</summary>
    public const string ErrorTypeKey = "errorType";
    public const string ErrorMessageKey = "errorMessage";
    public const string ErrorFramesKey = "errorFrames";

    /// <summary>The outcomes of a session, a run of a release: a quit the player asked for, with or without unhandled exceptions; a hang; a death.</summary>
    public const string Clean = "clean";
    public const string Errored = "errored";
    public const string Hung = "hung";
    public const string Crashed = "crashed";

    /// <summary>Every event the pipeline sends.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        ConfigDownload, ConfigDownloadSuccess, ConfigDownloadFail, DllDownload, DllDownloadSuccess, DllDownloadFail, DllDownloadTimeOut,
        LoadDllError, NextUseDownload, NextUseDownloadSuccess, NextUseDownloadFail, BadRelease, GameStartError,
        ReleaseStart, ReleaseHealthy, ReleaseCrashed, ReleaseRolledBack, ReleaseSession, ReleaseRecalled,
    ];
}
