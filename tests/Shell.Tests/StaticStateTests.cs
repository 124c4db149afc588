/*
 * Keeps the static state that outlives a run in step with StaticStateKeepList. One test walks four
 * assemblies and demands that mutable fields and list entries match both ways; the other runs the
 * same search over AddedState, a sample of field kinds, to prove that the search tells them apart
 * and that the failure text offers lines to paste into the list. Both get that text from
 * Unexplained.
 */
using System.Reflection;

namespace Shell.Tests;

/// <summary>Static state is found by walking the assemblies, not by a list of what to reset.</summary>
public sealed class StaticStateTests
{
    /// <summary>
    /// Only printed in failure messages, not opened, so a move of the list must be followed here by
    /// hand.
    /// </summary>
    private const string KeepListFile = "tests/Shell.Tests/StaticStateKeepList.cs";

    /// <summary>
    /// One type stands for its whole assembly. The test assembly is not among them, so AddedState
    /// does not reach the keep-list check.
    /// </summary>
    private static readonly Assembly[] Walked =
    [
        typeof(Engine.Application).Assembly,
        typeof(Engine.Desktop.Window.WindowBackend).Assembly,
        typeof(GameFrameWork.MonoSingleton<>).Assembly,
        typeof(QUORVEX.ShellState).Assembly,
    ];

    [Fact]
    public void EveryMutableStaticFieldOfTheEngineAndTheShellIsKeptForAReason()
    {
        var found = StaticFields.Mutable(Walked.SelectMany(StaticFields.Of)).ToArray();

        var unexplained = found.Where(f => !StaticStateKeepList.Reasons.ContainsKey(f.Name)).ToArray();
        Assert.True(unexplained.Length == 0, Unexplained(unexplained));

        // The other direction: an entry whose field was renamed, removed or made unchangeable
        // would otherwise stay and excuse a later field of the same name.
        var stale = StaticStateKeepList.Reasons.Keys.Except(found.Select(f => f.Name)).Order(StringComparer.Ordinal).ToArray();
        Assert.True(stale.Length == 0, $"The keep-list in {KeepListFile} names fields that are gone or can no longer change; remove them: {string.Join(", ", stale)}");
        Assert.All(StaticStateKeepList.Reasons, entry => Assert.False(string.IsNullOrWhiteSpace(entry.Value), $"{entry.Key} is kept without a reason"));
    }

    [Fact]
    public void AnAddedStaticFieldIsFoundAndTheFailureSaysHowToKeepIt()
    {
        var found = StaticFields.Mutable([typeof(AddedState)]).ToArray();

        // Ordinal order puts capitals first, hence Table before inHook. Limit, Label, Nothing,
        // Fixed and Area must be missing.
        Assert.Equal(
            [$"{Name}.Count", $"{Name}.Settings", $"{Name}.Table", $"{Name}.inHook", $"{Name}.pending"],
            found.Select(f => f.Name).Order(StringComparer.Ordinal));
        var message = Unexplained(found);
        Assert.Contains($"{Name}.pending (List`1 in Shell.Tests)", message);
        Assert.Contains($"[\"{Name}.pending\"] = \"", message);
        Assert.Contains(KeepListFile, message);
    }

    /// <summary>
    /// AddedState is nested, so this is Shell.Tests.StaticStateTests+AddedState, with a plus sign.
    /// </summary>
    private static string Name => typeof(AddedState).FullName!;

    private static string Unexplained(IReadOnlyList<(string Name, FieldInfo Field)> fields) =>
        $"""
        {fields.Count} static field(s) can carry state from one run into the next:
        {string.Join(Environment.NewLine, fields.Select(f => $"  {f.Name} ({f.Field.FieldType.Name} in {f.Field.DeclaringType!.Assembly.GetName().Name})"))}
        Move each into the run that uses it (the engine's context, or a constructor argument of its user). If every run
        in the process may share it (a table of constants, a shell setting ShellState.Reset puts back), add it to
        {KeepListFile} with the reason:
        {string.Join(Environment.NewLine, fields.Select(f => $"        [\"{f.Name}\"] = \"why every run in the process may share it\","))}
        """;

    // What new static fields may look like: the first five cannot change, the others can.
    private static class AddedState
    {
        public const int Limit = 3;
        public static readonly string Label = "fixed";
        public static readonly Action Nothing = () => { };
        /// <summary>
        /// Judged by the declared interface, not by the object behind it.
        /// </summary>
        public static readonly IReadOnlyList<int> Fixed = [1, 2];
        public static readonly Engine.UI.Rect Area = new(0, 0, 1, 1);

        public static readonly Dictionary<string, int> Table = [];
        public static string Settings = "default";
        /// <summary>
        /// Read-only fixes the reference, not the list's content.
        /// </summary>
        private static readonly List<int> pending = [];
        [ThreadStatic] private static bool inHook;

        /// <summary>
        /// Stored in a hidden backing field, which NameOf reports as Count.
        /// </summary>
        public static int Count { get; set; }

        public static int Use()
        {
            inHook = !inHook;
            return Limit + Label.Length + Fixed.Count + pending.Count;
        }
    }
}
