// The tests share the engine's current run and the shell's static fields, so by default they are one collection
// and run one after another. A test class that shares none of it names the collection below and runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Shell.Tests;

/// <summary>Tests whose work runs in processes of their own: they touch no engine run and no shell field of this one.</summary>
[CollectionDefinition(Name)]
public sealed class OutOfProcess
{
    public const string Name = "Out of process";
}
