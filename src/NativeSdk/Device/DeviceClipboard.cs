using Engine;
using NativeSdk.Ui;

namespace NativeSdk.Device;

/// <summary>Copied text goes to the system clipboard (the window's) on the main thread; a device without one says so.</summary>
internal sealed class DeviceClipboard(DeviceProfile profile)
{
    public void Copy(string? text)
    {
        var copied = text ?? string.Empty;
        if (profile.Clipboard is not { } system)
        {
            Log.Info("NativeSdk: this device has no system clipboard; the copied text is not kept.");
            return;
        }

        DeviceUi.Run(() =>
        {
            try
            {
                system(copied);
            }
            catch (InvalidOperationException e)
            {
                Log.Warning($"NativeSdk: the system clipboard took nothing ({e.Message}).");
            }
        });
    }
}
