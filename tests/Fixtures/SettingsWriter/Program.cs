using Engine;

// One short run of the host that stores a setting and quits: DATA_DIR KEY VALUE.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: SettingsWriter DATA_DIR KEY VALUE");
    return 2;
}

EngineHost.Start(new HostOptions { PersistentDataPath = args[0], PackagedAssetsPath = AppContext.BaseDirectory });
StoredSettings.SetString(args[1], args[2]);
Application.Quit();
FrameLoop.Run(new HeadlessBackend(fixedStep: 0.25f));
return 0;
