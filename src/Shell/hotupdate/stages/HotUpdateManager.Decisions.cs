using System.Collections;
using System.Globalization;
using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>The decisions stage: per assembly, keep the image in hand, download a release now, or fetch one for the next launch.</summary>
public partial class HotUpdateManager
{
    /// <summary>The releases the accepted table's publisher recalled; none for an unsigned table.</summary>
    private IReadOnlyList<string> recalledReleases = [];

    private IEnumerator ParseConfig()
    {
        yield return null;
        yield return launcher!.StartTask(LeaveRecalled()).Ended;

        // A decision that breaks keeps the images in hand: the launch goes on to the loading stage.
        yield return launcher!.StartTask(DecideEachDll()).Ended;
        yield return launcher.StartTask(LoadDll());
    }

    /// <summary>An image in hand that the publisher recalled gives way to the release before it, else the packaged copy; the table may then offer another.</summary>
    private IEnumerator LeaveRecalled()
    {
        foreach (var dll in hotUpdateDlls.Where(d => !Lifecycle.HoldsPackaged(d) && recalledReleases.Contains(d.useSHA)))
        {
            if (Lifecycle.Recall(dll) is { } before)
            {
                Lifecycle.Took(dll, before);
            }
            else
            {
                yield return launcher!.StartTask(loadLoaclDll(dll));
            }
        }
    }

    private IEnumerator DecideEachDll()
    {
        foreach (var dll in hotUpdateDlls)
        {
            downloadCount = 0;
            var key = dll.dllName + "_" + dll.dllVersion.ToString(CultureInfo.InvariantCulture);
            if (HotUpdateInfo.CheckWhiteList() && configTable!.DataObjDic.ContainsKey(key + "_QVWL"))
            {
                key += "_QVWL";
            }

            if (!configTable!.DataObjDic.ContainsKey(key))
            {
                continue;
            }

            var row = configTable[key]!;

            // Both rules run, so a device outside the listed countries still makes and keeps its draw.
            var inCountry = HotUpdateInfo.CheckCountry(row.GetValue("Country"));
            var inPercent = HotUpdateInfo.CheckPercent(dll.dllName, dll.dllVersion, WholeNumber(row.GetValue("Percent")));
            if (!(inCountry && inPercent))
            {
                continue;
            }

            var sha = row.GetValue("SHA");
            if (Files.Bad.IsBad(sha))
            {
                SendEvent(PipelineEvents.BadRelease, [PipelineEvents.FileKey, PipelineEvents.ShaKey], [dll.dllName, sha]);
                continue;
            }

            if (WholeNumber(row.GetValue("NextUse")) == 1)
            {
                if (sha != dll.useSHA)
                {
                    BackUpDownlodDll(dll, key);
                }

                continue;
            }

            if (sha == dll.useSHA)
            {
                continue;
            }

            var url = HotUpdateInfo.ResolveReleaseUrl(row.GetValue("Url"));
            yield return launcher!.StartTask(HotUpdateInfo.isLocalDebug ? LocalDebugDownload(dll, url, sha) : NormalDownload(dll, url, sha));
        }
    }

    /// <summary>Up to three attempts; a watchdog expiry ends the record at once.</summary>
    private IEnumerator NormalDownload(DllVersion dll, string url, string sha)
    {
        NetDownloadDll(url, dll.dllName);
        while (true)
        {
            yield return null;
            if (!isDownloadFinish)
            {
                continue;
            }

            if (isSuccess && ReadUnpacked(UnzipFolder(dll.dllName), PackagedFileName(dll)) is { } bytes)
            {
                if (OnDllFileDownloadFinish(dll, bytes, downloadCount, sha))
                {
                    yield break;
                }
            }
            else if (downloadCount >= 3)
            {
                // An archive that held no file of this name counts as a failed attempt too.
                yield break;
            }

            NetDownloadDll(url, dll.dllName);
        }
    }

    /// <summary>The raw file from the development server; its callbacks come from a worker thread and are handed to the main thread.</summary>
    private IEnumerator LocalDebugDownload(DllVersion dll, string url, string sha)
    {
        var ended = false;
        var result = MainThread.ExpectPost();
        LocalDownloader.CreateDownload(
            url,
            bytes => result.Post(() =>
            {
                try
                {
                    RefreshDllProgress(100, dll.dllName);
                    OnDllFileDownloadFinish(dll, bytes, 999, sha);
                }
                finally
                {
                    ended = true;
                }
            }),
            _ => result.Post(() => ended = true));
        while (!ended)
        {
            yield return null;
        }
    }

    /// <summary>A cell read as a decimal integer; one that is not a number reads as 0 (a percentage that admits nobody).</summary>
    private static int WholeNumber(string cell) =>
        int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
