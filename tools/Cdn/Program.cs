using System.CommandLine;
using Numbrook.Cdn.Commands;

// Messages of the shell's table code go to the error output; the standard output carries only results.
Engine.Log.Output = Console.Error;
return await CdnCommandLine.RunAsync(args, new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(10) });
