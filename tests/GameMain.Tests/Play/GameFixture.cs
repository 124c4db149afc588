using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;
using MyCloudSync;
using NativeSdk;
using Numbrook.Play;
using QUORVEX;
using TestSupport;

namespace GameMain.Tests.Play;

/// <summary>The game started headless on the desktop device, played through the engine's keyboard and pointer.</summary>
public sealed class GameFixture : IDisposable
{
    private readonly SystemLanguage language;
    private readonly Font? font;

    /// <summary>A device in that language; the texts are laid out in <paramref name="font"/>, or in none as on a host without fonts.</summary>
    public GameFixture(SystemLanguage language = SystemLanguage.English, Font? font = null)
    {
        this.language = language;
        this.font = font;
        Host = new TestHost(language: language);
        Log = new LogCapture();
        Start();
    }

    public TestHost Host { get; }

    public LogCapture Log { get; private set; }

    internal NumbrookGame Game { get; private set; } = null!;

    /// <summary>The next launch on the same device; the quit hooks run first unless the launch is cut short.</summary>
    public void Relaunch(bool quitCleanly = true)
    {
        if (quitCleanly)
        {
            FrameLoop.Shutdown();
        }

        Host.Start(language: language);
        Log.Dispose();
        Log = new LogCapture();
        Start();
    }

    /// <summary>Puts a text in the player's data store as the game's save, written to its file at once.</summary>
    public static void WriteSave(string text)
    {
        var store = UserFileData.GetInstance();
        store.SetStringForKey(GameStore.Key, text);
        store.SaveNow();
    }

    public void Press(Key key, string typed = "")
    {
        Keyboard.Update(typed, false, false, key);
        TestHost.Step();
        Keyboard.Update(string.Empty, false, false);
        TestHost.Step();
    }

    public void Type(string typed)
    {
        Keyboard.Update(typed, false, false);
        TestHost.Step();
        Keyboard.Update(string.Empty, false, false);
        TestHost.Step();
    }

    public static void Drag(Vector2 from, Vector2 to)
    {
        Pointer.Update(from, true);
        TestHost.Step();
        Pointer.Update(to, true);
        TestHost.Step();
        Pointer.Update(to, false);
        TestHost.Step(2);
    }

    /// <summary>Presses and releases the pointer on the middle of the button at that path.</summary>
    public static void Click(string path)
    {
        var button = SceneObject.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException("No button " + path);
        var middle = new Vector2(button.Rect.X + (button.Rect.Width / 2), button.Rect.Y + (button.Rect.Height / 2));
        Pointer.Update(middle, true);
        TestHost.Step();
        Pointer.Update(middle, false);
        TestHost.Step(2);
    }

    /// <summary>The game's dialog of that name is open.</summary>
    public static bool IsOpen(string dialog) => SceneObject.Find("Numbrook")!.Children.Single(c => c.Name == dialog).ActiveSelf;

    public (string Event, JsonElement Properties)[] Events(string prefix)
    {
        var path = Path.Combine(Host.DataPath, "analytics.jsonl");
        return File.ReadAllLines(path)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("channel").GetString() == "TGE" && e.GetProperty("event").GetString()!.StartsWith(prefix, StringComparison.Ordinal))
            .Select(e => (e.GetProperty("event").GetString()!, JsonDocument.Parse(e.GetProperty("properties").GetString()!).RootElement))
            .ToArray();
    }

    public void Dispose()
    {
        ShellState.Reset();
        Log.Dispose();
        Host.Dispose();
    }

    private void Start()
    {
        ShellState.Reset();
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = Host.DataPath, DeviceId = "game-test", NetworkConnected = true });
        Font.Default = font;
        GameStartByHotFix.GameStartByHotFixMethod();
        TestHost.Step();
        Game = SceneObject.FindComponent<NumbrookGame>() ?? throw new InvalidOperationException("The game did not start.");
    }
}
