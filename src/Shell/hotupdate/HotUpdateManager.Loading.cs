using System.Collections;
using Engine.Net;
using Engine.Runtime;

namespace QUORVEX.HotUpdate;

/// <summary>The packaged read and the loading stage, which ends by handing over to the launch screen.</summary>
public partial class HotUpdateManager
{
    private IEnumerator loadLoaclDll(DllVersion dll)
    {
        yield return null;
        using var request = WebRequest.Get(GetStreammingAssetPath() + dll.dllName + "_" + dll.dllVersion + ".dll.bytes");
        yield return request;
        var scrambled = request.Bytes!;
        dll.useSHA = GetSHA(scrambled);
        dll.dllBytes = Encrypt(scrambled, false);
    }

    private IEnumerator LoadDll()
    {
        yield return null;
        foreach (var dll in hotUpdateDlls)
        {
            Exception? failure = null;
            try
            {
                dll.assembly = HotUpdateRuntime.LoadAssembly(dll.dllBytes!);
            }
            catch (Exception e)
            {
                failure = e;
            }

            if (failure is not null)
            {
                SendEvent("gga_load_dll_error", ["file", "error"], [dll.dllName, failure.ToString()]);
                yield return launcher!.StartTask(loadLoaclDll(dll));

                // The packaged copy is part of the application; a failure here is not guarded.
                dll.assembly = HotUpdateRuntime.LoadAssembly(dll.dllBytes!);
            }
        }

        HotUpdateCallBack.OnLoadDllFinish();
    }
}
