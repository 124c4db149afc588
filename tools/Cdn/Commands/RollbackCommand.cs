/*
 * Builds the rollback command, which puts one row back to its previous release and recalls the one
 * it replaces. The action turns the parsed options into a RollbackRequest, lets
 * ReleaseRollback.RollBack do the work, and then only reports the result. The dry-run flag goes
 * into the request and also picks the wording, so a dry run takes the same path and prints the
 * same facts as a real one.
 */
using System.CommandLine;
using Numbrook.Cdn.Publishing;

namespace Numbrook.Cdn.Commands;

internal static class RollbackCommand
{
    public static Command Create()
    {
        var row = new RowOptions();
        var dryRun = new Option<bool>("--dry-run") { Description = "Check everything and print what the rollback would recall and offer, and the files it would write; write nothing." };
        var command = new Command("rollback", "Puts a row back to the release it offered before (from the publish history beside the table) and recalls the release it replaces: the signed metadata lists it, and devices that run it give it up at their next launch. Prints the release recalled and the release now offered.")
        {
            dryRun,
        };
        row.AddTo(command);
        command.SetAction(parse =>
        {
            var dry = parse.GetValue(dryRun);
            var result = ReleaseRollback.RollBack(new RollbackRequest(parse.GetRequiredValue(row.Root), parse.GetRequiredValue(row.Name))
            {
                BuiltInVersion = parse.GetValue(row.BuiltInVersion),
                WhiteList = parse.GetValue(row.WhiteList),
                SignKeyPath = parse.GetValue(row.SignKey),
                DryRun = dry,
            });
            var output = parse.InvocationConfiguration.Output;
            var restored = result.Restored;
            var cells = restored.Tables[Serving.PublishedLayout.CdnTable];
            // The verbs are chosen once, so the two lines below cannot claim in a dry run that
            // something was changed.
            var (recall, offer) = dry ? ("Would recall", "Would offer") : ("Recalled", "Now offering");
            if (dry)
            {
                output.WriteLine("Dry run: nothing was written.");
            }

            output.WriteLine($"{recall} {result.Key} {result.Recalled[..16]}, offered to {result.RecalledPercent} %: devices that run it give it up at their next launch.");
            // The share comes from the restored history entry's own cells for the CDN table, not
            // from the release being recalled.
            output.WriteLine($"{offer} {result.Key} {restored.Sha[..16]} to {cells["Percent"]} %{Ramp(restored.Ramp)}, as the row last offered it on {restored.Time:u}.");
            output.WriteLine(result.Row);
            output.WriteLine(DryRun.Signed(dry, parse.GetValue(row.SignKey) is not null, result.Metadata));
            if (dry)
            {
                output.WriteLine("Would write:");
                foreach (var file in result.Files)
                {
                    output.WriteLine("  " + file);
                }
            }

            // Other rows can still offer the recalled release. This goes to the error output as a
            // warning, and the exit code stays 0.
            if (result.AlsoOfferedBy.Count > 0)
            {
                parse.InvocationConfiguration.Error.WriteLine($"warning: {string.Join(", ", result.AlsoOfferedBy)} still offer the recalled release, and their devices give it up too; roll them back or publish over them.");
            }

            return 0;
        });
        return command.WithExamples(
            "cdn rollback --root cdn --name GameMain --sign-key keys/table-signing.key --dry-run",
            "cdn rollback --root cdn --name GameMain --builtin-version 2 --sign-key keys/table-signing.key");
    }

    /// <summary>
    /// Halted is tested before the step, so a halted ramp shows no step number. Steps count from
    /// zero inside: Step 0 of four prints as ramp step 1 of 4.
    /// </summary>
    private static string Ramp(RampStep? ramp) => ramp switch
    {
        null => string.Empty,
        { Halted: true } => ", halted by the guard",
        _ => $", ramp step {ramp.Step + 1} of {ramp.Steps.Length}",
    };
}
