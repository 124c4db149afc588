using BenchmarkDotNet.Running;

// "funnel-data LAYOUT FOLDER" writes a funnel layout's files, for measuring the report tool's peak memory over them.
if (args is ["funnel-data", var layout, var folder])
{
    Console.WriteLine(string.Join('\n', Bench.FunnelData.Write(layout, Directory.CreateDirectory(folder).FullName)));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
