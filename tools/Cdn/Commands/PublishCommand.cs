/*
 * Builds the publish command, which releases a hot-update assembly into the published folder. Each
 * option checks its own value during the parse; the action then checks --ramp against --percent,
 * fills a PublishRequest and leaves the work to ReleasePublisher.Publish. It prints the row, or
 * with --dry-run what would change, and a line on the signature when the result has metadata. A
 * --dll-key goes into the static HotUpdateInfo.DllEncryptKey, which has to be set before Publish
 * is called.
 */
using System.CommandLine;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Signing;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Commands;

internal static class PublishCommand
{
    /// <summary>
    /// The longest --expires in days, itself allowed: 3650 passes and 3650.5 is refused. The error
    /// message uses it too, so the check and its text stay the same.
    /// </summary>
    public const double MaxExpiresDays = 3650;

    public static Command Create()
    {
        var assembly = CommandOptions.InputFile("--assembly", "The compiled hot-update assembly (the .dll, not scrambled).");
        var name = CommandOptions.Text("--name", "Its assembly name, GameMain for the game.");
        var builtInVersion = CommandOptions.WholeNumber("--builtin-version", "The built-in version of the application the release is for, e.g. 2.", 0, int.MaxValue);
        var output = CommandOptions.OutputFolder("--out", "The published folder, the root of what the CDN serves.");
        var country = CommandOptions.Text("--country", "Countries that take the release: ALL, or region codes joined by #, e.g. US#CA.", defaultValue: "ALL");
        var percent = CommandOptions.WholeNumber("--percent", "Share of devices, 0 to 100, that take the release.", 0, 100, defaultValue: 100);
        // As the range has just two values, ReadWholeNumber answers a 2 with "--next-use must be 0
        // or 1."
        var nextUse = CommandOptions.WholeNumber("--next-use", "1: fetched in the background and used from the next launch on; 0: downloaded and used at once.", 0, 1, defaultValue: 0);
        var whiteList = new Option<bool>("--whitelist") { Description = "Publish the row for tester devices (key <name>_<version>_QVWL) instead of the one for all devices." };
        var baseUrl = CommandOptions.OptionalText("--base-url", "Absolute URL the folder will be served at; the table's Urls start with it. Without it they are relative to the table (releases/...), so the folder works wherever it is served.");
        // The check only asks whether RampSteps finds a plan. The option keeps the text, and the
        // action reads the steps from it again.
        var ramp = CommandOptions.OptionalText("--ramp", "Percentages the guard ramps the release through, rising, e.g. 1,10,50,100; the release starts at the first. The plan is kept beside the table, not in it.", text =>
            RampSteps(text) is null ? "must be rising percentages from 1 to 100 joined by commas, at least two, e.g. 1,10,50,100." : null);
        var allowRecalled = new Option<bool>("--allow-recalled") { Description = "Publish a release that rollback recalled, taking it off the recalled list; without it such a publish is refused." };
        var force = new Option<bool>("--force") { Description = "Replace a row that offers another release to every device (100 %), or offer a halted release again (it stays halted: the guard ramps it no further until resume); each is refused without it. A recalled release needs --allow-recalled." };
        var dryRun = new Option<bool>("--dry-run") { Description = "Check everything and print the row and the files the publish would write; write nothing." };
        var signKey = CommandOptions.OptionalInputFile("--sign-key", "PKCS#8 PEM private key (from keygen); writes a .sig file beside each table.");
        // Fractions count: 0.5 becomes twelve hours through TimeSpan.FromDays below.
        var expires = CommandOptions.Number("--expires", "Days a signed table stays good (fractions allowed); devices refuse it afterwards until a newer one is published.",
            TableSigner.DefaultValidity.TotalDays, days => days is > 0 and <= MaxExpiresDays ? null : $"must be more than 0 and at most {MaxExpiresDays} days.");
        // With each character held to printable ASCII, 16 characters are also 16 bytes in ASCII or
        // UTF-8.
        var dllKey = CommandOptions.OptionalText("--dll-key", "The 16-character key (characters 32 to 126) the Player unscrambles with; default: the build's key.", key =>
            key.Length != 16 || key.Any(c => c is < ' ' or > '~') ? "must be 16 characters, each from space (32) to ~ (126)." : null);

        var command = new Command("publish", "Scrambles and archives a hot-update assembly and adds or replaces its row in the roll-out tables; prints the row.")
        {
            assembly, name, builtInVersion, output, country, percent, nextUse, whiteList, baseUrl, ramp, allowRecalled, force, dryRun, signKey, expires, dllKey,
        };
        command.SetAction(parse =>
        {
            if (parse.GetValue(dllKey) is { } key)
            {
                // This is static state, so the key holds for the rest of the process, not just for
                // this publish. Without --dll-key the value is left as it was.
                HotUpdateInfo.DllEncryptKey = key;
            }

            // A bad text already failed the parse, so null here means that --ramp was not given.
            var steps = parse.GetValue(ramp) is { } text ? RampSteps(text) : null;
            // Implicit is true when the value is the option's default. Without this test the
            // default of 100 would clash with each --ramp; a typed --percent 100 is still refused.
            if (steps is not null && parse.GetResult(percent) is { Implicit: false })
            {
                throw new RefusedException("--ramp sets the percentage (its first step); leave --percent out.");
            }

            // With --ramp 1,10,50,100 Percent becomes 1 and Ramp holds all four steps; without it
            // Percent comes from --percent and Ramp is null. If Publish throws, nothing below is
            // printed.
            var result = ReleasePublisher.Publish(new PublishRequest(parse.GetRequiredValue(assembly), parse.GetRequiredValue(name), parse.GetValue(builtInVersion), parse.GetRequiredValue(output))
            {
                Country = parse.GetRequiredValue(country),
                Percent = steps?[0] ?? parse.GetValue(percent),
                Ramp = steps,
                NextUse = parse.GetValue(nextUse),
                WhiteList = parse.GetValue(whiteList),
                BaseUrl = parse.GetValue(baseUrl),
                AllowRecalled = parse.GetValue(allowRecalled),
                Force = parse.GetValue(force),
                DryRun = parse.GetValue(dryRun),
                SignKeyPath = parse.GetValue(signKey),
                Expires = TimeSpan.FromDays(parse.GetValue(expires)),
            });
            var printed = parse.InvocationConfiguration.Output;
            if (parse.GetValue(dryRun))
            {
                DryRun.Print(printed, result.Replaced, result.Row, result.Files);
            }
            else
            {
                printed.WriteLine(result.Row);
            }

            if (result.Metadata is { } metadata)
            {
                // A dry run can have metadata without --sign-key; Signed is told whether a key was
                // given, so that it prints a key id only then.
                printed.WriteLine(DryRun.Signed(parse.GetValue(dryRun), parse.GetValue(signKey) is not null, metadata));
            }

            return 0;
        });
        return command.WithExamples(
            "cdn publish --assembly bin/GameMain.dll --name GameMain --builtin-version 2 --out cdn --ramp 1,10,50,100 --sign-key keys/table-signing.key",
            "cdn publish --assembly bin/GameMain.dll --name GameMain --builtin-version 2 --out cdn --percent 100 --sign-key keys/table-signing.key --dry-run");
    }

    /// <summary>The steps of a --ramp text, or none when it is not rising percentages from 1 to 100, at least two.</summary>
    private static int[]? RampSteps(string text)
    {
        // Split keeps empty parts, so "1,,10" or a trailing comma leaves an empty text that fails
        // to parse below.
        var parts = text.Split(',');
        var steps = new int[parts.Length];
        for (var k = 0; k < parts.Length; k++)
        {
            // NumberStyles.None takes digits alone: "+5", "1.5" and the " 10" of "1, 10" all fail,
            // as does a number too large for an int.
            if (!int.TryParse(parts[k], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out steps[k]))
            {
                return null;
            }
        }

        // The loop only proves that the parts are whole numbers; whether they make a plan is for
        // RampPlan.IsValid to say.
        return Publishing.RampPlan.IsValid(steps) ? steps : null;
    }
}
