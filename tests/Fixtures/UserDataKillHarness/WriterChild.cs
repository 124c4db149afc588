using System.Diagnostics;
using System.Globalization;
using Engine;
using MyCloudSync;
using NativeSdk;

namespace UserDataKillHarness;

/// <summary>
/// One launch on the emulated phone: load the store, check and report what it holds, then make change after
/// change through the store until the harness kills the process.
/// </summary>
internal static class WriterChild
{
    private const string RepairLine = "UserFileData: the main file was rebuilt from the plain copy.";

    public static int Run(string folder, int periodMilliseconds, int cap, bool verifyOnly)
    {
        var repaired = false;
        var errors = new List<string>();
        EngineHost.Start(new HostOptions
        {
            Platform = "Android",
            LogOutput = TextWriter.Null,
            PersistentDataPath = folder,
            PackagedAssetsPath = AppContext.BaseDirectory,
            Culture = CultureInfo.InvariantCulture,
            LogHook = (message, _, type) =>
            {
                repaired |= message == RepairLine;
                if (type is LogType.Error or LogType.Exception)
                {
                    lock (errors)
                    {
                        errors.Add(message);
                    }
                }
            },
        });
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = folder, DeviceId = "kill-harness" });
        UserFileData.SavePeriodMilliseconds = periodMilliseconds;

        var store = UserFileData.GetInstance();
        var (state, problem) = Workload.Check(store, cap);
        using var progress = ProgressFile.Open(folder);
        progress.Begin(state);
        lock (errors)
        {
            Console.Out.WriteLine(new LoadReport(state, repaired, problem, [.. errors]).ToLine());
        }

        Console.Out.Flush();
        if (verifyOnly || problem is not null)
        {
            return problem is null ? 0 : 1;
        }

        // About one change a millisecond, so a period holds hundreds of them.
        for (var change = state + 1; ; change++)
        {
            progress.Attempt(change, Stopwatch.GetTimestamp());
            store.SetLongForKey(Workload.KeyOf(change, cap), change);
            Thread.Sleep(1);
        }
    }
}
