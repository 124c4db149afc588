/*
 * Builds the resign command, which renews the signatures on a published folder's tables without a
 * new publish. When invoked, it resolves the folder to a full path, reads the private key against
 * that folder and passes both to TableSigner.Resign with the validity in days; each metadata that
 * comes back becomes one printed line.
 */
using System.CommandLine;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Signing;

namespace Numbrook.Cdn.Commands;

internal static class ResignCommand
{
    public static Command Create()
    {
        var root = CommandOptions.ExistingFolder("--root", "The published folder whose signed tables are renewed.");
        var signKey = CommandOptions.InputFile("--sign-key", "PKCS#8 PEM private key (from keygen) the tables are signed with.");
        // Fractions pass, so 0.5 means twelve hours; 0, negative numbers and NaN fail the range
        // pattern and get the message.
        var expires = CommandOptions.Number("--expires", "Days the tables stay good from now (fractions allowed).",
            TableSigner.DefaultValidity.TotalDays, days => days is > 0 and <= PublishCommand.MaxExpiresDays ? null : $"must be more than 0 and at most {PublishCommand.MaxExpiresDays} days.");
        var command = new Command("resign", "Signs the folder's tables again, unchanged, with a newer version and a new expiry: renews them before devices would refuse them, without a new publish. Prints each table's new signature.")
        {
            root, signKey, expires,
        };
        command.SetAction(parse =>
        {
            var folder = Path.GetFullPath(parse.GetRequiredValue(root));
            var key = ReleasePublisher.ReadSignKey(parse.GetRequiredValue(signKey), folder)!;
            // The clock is read once for the whole call, so the tables share one starting moment.
            foreach (var metadata in TableSigner.Resign(folder, key, TimeSpan.FromDays(parse.GetValue(expires)), DateTimeOffset.UtcNow))
            {
                parse.InvocationConfiguration.Output.WriteLine($"{metadata.Table}: signed with key {metadata.KeyId}, table version {metadata.Version}, good until {metadata.ExpiresAt:u}.");
            }

            return 0;
        });
        return command.WithExamples("cdn resign --root cdn --sign-key keys/table-signing.key --expires 30");
    }
}
