using System.CommandLine;
using Numbrook.Cdn.Publishing;

namespace Numbrook.Cdn.Commands;

internal static class RollbackCommand
{
    public static Command Create()
    {
        var root = CommandOptions.ExistingFolder("--root", "The published folder.");
        var name = CommandOptions.Text("--name", "The assembly name of the row, GameMain for the game.");
        var builtInVersion = CommandOptions.OptionalWholeNumber("--builtin-version", "The built-in version of the row, e.g. 2; without it, the name's only row.", 0, int.MaxValue);
        var whiteList = new Option<bool>("--whitelist") { Description = "Roll back the row for tester devices (key <name>_<version>_QVWL) instead of the one for all devices." };
        var signKey = CommandOptions.OptionalInputFile("--sign-key", "PKCS#8 PEM private key (from keygen) the tables are signed with; the recall is carried only by signed metadata.");
        var command = new Command("rollback", "Puts a row back to the release it offered before (from the publish history beside the table) and recalls the release it replaces: the signed metadata lists it, and devices that run it give it up at their next launch. Prints the release recalled and the release now offered.")
        {
            root, name, builtInVersion, whiteList, signKey,
        };
        command.SetAction(parse =>
        {
            var result = ReleaseRollback.RollBack(new RollbackRequest(parse.GetRequiredValue(root), parse.GetRequiredValue(name))
            {
                BuiltInVersion = parse.GetValue(builtInVersion),
                WhiteList = parse.GetValue(whiteList),
                SignKeyPath = parse.GetValue(signKey),
            });
            var output = parse.InvocationConfiguration.Output;
            var restored = result.Restored;
            var cells = restored.Tables[Serving.PublishedLayout.CdnTable];
            output.WriteLine($"Recalled {result.Key} {result.Recalled[..16]}, offered to {result.RecalledPercent} %: devices that run it give it up at their next launch.");
            output.WriteLine($"Now offering {result.Key} {restored.Sha[..16]} to {cells["Percent"]} %{Ramp(restored.Ramp)}, as the row last offered it on {restored.Time:u}.");
            output.WriteLine(result.Row);
            output.WriteLine($"Signed with key {result.Metadata.KeyId}: table version {result.Metadata.Version}, good until {result.Metadata.ExpiresAt:u}.");
            if (result.AlsoOfferedBy.Count > 0)
            {
                parse.InvocationConfiguration.Error.WriteLine($"warning: {string.Join(", ", result.AlsoOfferedBy)} still offer the recalled release, and their devices give it up too; roll them back or publish over them.");
            }
            return 0;
        });
        return command;
    }

    private static string Ramp(RampStep? ramp) => ramp switch
    {
        null => string.Empty,
        { Halted: true } => ", halted by the guard",
        _ => $", ramp step {ramp.Step + 1} of {ramp.Steps.Length}",
    };
}
