using Engine;

namespace NativeSdk.Ui;

/// <summary>Scene work of the device runs on the main thread: at once when called there, else at the start of the next frame.</summary>
internal static class DeviceUi
{
    public static void Run(Action work)
    {
        if (MainThread.IsCurrent)
        {
            work();
        }
        else
        {
            MainThread.Post(work);
        }
    }
}
