/*
 * Holds the options that the row commands share and turns them into a row key. A command calls
 * AddTo once while it is built; its action then reads values through the same instance, and Key
 * looks the row up in the folder's CDN table as it is on disk at that moment.
 */
using System.CommandLine;
using Numbrook.Cdn.Publishing;
using Numbrook.Serving;

namespace Numbrook.Cdn.Commands;

/// <summary>The options that name one row of a published folder and the key its tables are signed with.</summary>
internal sealed class RowOptions
{
    public Option<string> Root { get; } = CommandOptions.ExistingFolder("--root", "The published folder.");

    public Option<string> Name { get; } = CommandOptions.Text("--name", "The assembly name of the row, GameMain for the game.");

    /// <summary>
    /// Nullable so that leaving it out differs from asking for version 0, which the range allows.
    /// </summary>
    public Option<int?> BuiltInVersion { get; } = CommandOptions.OptionalWholeNumber("--builtin-version", "The built-in version of the row, e.g. 2; without it, the name's only row.", 0, int.MaxValue);

    public Option<bool> WhiteList { get; } = new("--whitelist") { Description = "The row for tester devices (key <name>_<version>_QVWL) instead of the one for all devices." };

    public Option<string?> SignKey { get; } = CommandOptions.OptionalInputFile("--sign-key", "PKCS#8 PEM private key (from keygen) the tables are signed with; needed when they are signed.");

    public void AddTo(Command command)
    {
        foreach (var option in new Option[] { Root, Name, BuiltInVersion, WhiteList, SignKey })
        {
            command.Options.Add(option);
        }
    }

    /// <summary>The key of the row the options name in the folder's CDN table.</summary>
    public string Key(ParseResult parse)
    {
        var table = Path.Combine(Path.GetFullPath(parse.GetRequiredValue(Root)), PublishedLayout.CdnTable);
        // Checked first so that a wrong folder gives a refusal naming it, not a file-not-found
        // error from the read below.
        if (!File.Exists(table))
        {
            throw new RefusedException($"{parse.GetRequiredValue(Root)} holds no published table ({PublishedLayout.CdnTable}).");
        }

        return RolloutTable.RowKey(RolloutTable.Read(File.ReadAllText(table)), parse.GetRequiredValue(Name), parse.GetValue(BuiltInVersion), parse.GetValue(WhiteList));
    }
}
