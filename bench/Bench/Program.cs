using BenchmarkDotNet.Running;

// "funnel-data LAYOUT FOLDER" writes a funnel layout's files, for measuring the report tool's peak memory over them.
if (args is ["funnel-data", var layout, var folder])
{
    var files = Bench.FunnelData.Write(layout, Directory.CreateDirectory(folder).FullName);
    Bench.FunnelData.CloseDays(layout, files);
    Console.WriteLine(string.Join('\n', files));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
