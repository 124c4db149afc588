using Engine;
using Engine.Android;
using MyCloudSync;

namespace Bench;

/// <summary>An Android host whose native SDK reports a temporary folder as internal storage, and the store in it.</summary>
internal sealed class UserDataHost : IDisposable
{
    private const string MainClass = "com.zhtk.sdk.base.QVSDK";

    public UserDataHost()
    {
        EngineHost.Start(new HostOptions { Platform = "Android", PersistentDataPath = Folder, PackagedAssetsPath = Folder });
        AndroidBridge.Register(MainClass, new ReflectedDeviceClass(MainClass, new StorageOnlyDevice(Folder)));
        Store = UserFileData.GetInstance();
    }

    public string Folder { get; } = Directory.CreateTempSubdirectory("userdata-bench-").FullName;

    /// <summary>The store, its saver running with the shipped period.</summary>
    public UserFileData Store { get; }

    public void Dispose()
    {
        Store.OnApplicationQuitUserFileData();
        Directory.Delete(Folder, recursive: true);
    }

#pragma warning disable IDE1006 // the Java class's method name
    private sealed class StorageOnlyDevice(string folder)
    {
        public string GInPth() => folder;
    }
#pragma warning restore IDE1006
}
