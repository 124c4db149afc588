using Player;

LaunchTrace.Mark("main");

if (args.Contains("--help"))
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

try
{
    return PlayerRun.Run(CommandLine.Parse(args));
}
catch (Exception e) when (e is ArgumentException or InvalidDataException)
{
    // Bad options or settings; the loop's own failures never reach here.
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
