using System.Text;
using Engine.Android;
using MyCloudSync;
using QUORVEX.Tools.Wrapper;
using TestSupport;

namespace Shell.Tests.UserData;

/// <summary>
/// An Android host whose native SDK reports a temporary folder as internal storage, the four data files in
/// it, and stores opened there with stepped savers.
/// </summary>
public sealed class UserDataFixture : IDisposable
{
    private const string MainClass = "com.zhtk.sdk.base.QVSDK";

    private readonly List<(UserFileData Store, SaverSteps Steps)> opened = [];

    public UserDataFixture()
    {
        Host = new TestHost();
        Log = new LogCapture();
        Sdk = UseDevice(new FakeSdk(Host.DataPath));
    }

    public TestHost Host { get; }

    public LogCapture Log { get; }

    public FakeSdk Sdk { get; }

    /// <summary>Puts a device behind the native SDK's main class in place of the one before.</summary>
    public static FakeSdk UseDevice(FakeSdk sdk)
    {
        QVSDK.Reset();
        AndroidBridge.Register(MainClass, new ReflectedDeviceClass(MainClass, sdk));
        return sdk;
    }

    public string Folder => Host.DataPath;

    public string MainFile => Path.Combine(Folder, "userdata.dat");

    /// <summary>The temporary file of a save by the given process, this one by default.</summary>
    public string TempFile => TempFileOf(Environment.ProcessId);

    public string TempFileOf(int owner) => Path.Combine(Folder, $"userdataTmp.dat.{owner}");

    public string PlainFile => Path.Combine(Folder, "userdataNoEncrypt.dat");

    public string CountFile => Path.Combine(Folder, "keyNum.dat");

    public string SumFile => Path.Combine(Folder, "userdataSum.dat");

    /// <summary>The store opened last.</summary>
    public UserFileData Store => opened[^1].Store;

    /// <summary>The saver of the store opened last.</summary>
    public SaverSteps Saver => opened[^1].Steps;

    /// <summary>Opens a store on the folder as a launch would; its saver has finished its first round.</summary>
    public UserFileData Open()
    {
        var steps = new SaverSteps();
        var store = new UserFileData(steps.Pause);
        opened.Add((store, steps));
        steps.AwaitPause();
        return store;
    }

    /// <summary>Stops the store opened last (nothing unsaved is written) and opens the next, as the next launch would.</summary>
    public UserFileData Reopen()
    {
        Stop();
        return Open();
    }

    /// <summary>Quits the store opened last and waits for its saver to end.</summary>
    public void Stop()
    {
        Store.OnApplicationQuitUserFileData();
        Saver.ReleaseAndJoin();
    }

    /// <summary>The bytes of a data text in the main file's form: UTF-8, each byte XORed with the scramble key.</summary>
    public static byte[] Scrambled(string text, string? key = null) => Xor(Encoding.UTF8.GetBytes(text), key ?? UserFileData.ScrambleKey);

    private static byte[] Xor(byte[] bytes, string key)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= (byte)key[i % key.Length];
        }

        return bytes;
    }

    /// <summary>A data text as the writer joins it: the start marker, the entries, the end marker.</summary>
    public static string DataText(params string[] entries) =>
        string.Join("\r\n", ["AAAAAAA#startData", .. entries, "zzzzzzz#endData"]);

    public void WriteMain(string text, string? key = null) => File.WriteAllBytes(MainFile, Scrambled(text, key));

    public string ReadMain() => Encoding.UTF8.GetString(Xor(File.ReadAllBytes(MainFile), UserFileData.ScrambleKey));

    public void WritePlain(string text) => File.WriteAllBytes(PlainFile, Encoding.UTF8.GetBytes(text));

    public string ReadPlain() => Encoding.UTF8.GetString(File.ReadAllBytes(PlainFile));

    public void WriteCount(string text) => File.WriteAllBytes(CountFile, Encoding.ASCII.GetBytes(text));

    public string ReadCount() => Encoding.ASCII.GetString(File.ReadAllBytes(CountFile));

    public void Dispose()
    {
        foreach (var (store, steps) in opened)
        {
            store.OnApplicationQuitUserFileData();
            if (!steps.SaverEnded)
            {
                steps.ReleaseAndJoin();
            }
        }

        Log.Dispose();
        Host.Dispose();
        QVSDK.Reset();
    }
}
