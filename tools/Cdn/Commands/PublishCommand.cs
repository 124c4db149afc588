using System.CommandLine;
using Numbrook.Cdn.Publishing;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Commands;

internal static class PublishCommand
{
    public static Command Create()
    {
        var assembly = new Option<string>("--assembly") { Description = "The compiled hot-update assembly (the .dll, not scrambled).", Required = true };
        var name = new Option<string>("--name") { Description = "Its assembly name, GameMain for the game.", Required = true };
        var builtInVersion = new Option<int>("--builtin-version") { Description = "The built-in version of the application the release is for, e.g. 2.", Required = true };
        var output = new Option<string>("--out") { Description = "The published folder, the root of what the CDN serves.", Required = true };
        var country = new Option<string>("--country") { Description = "Countries that take the release: ALL, or region codes joined by #, e.g. US#CA.", DefaultValueFactory = _ => "ALL" };
        var percent = new Option<int>("--percent") { Description = "Share of devices, 0 to 100, that take the release.", DefaultValueFactory = _ => 100 };
        var nextUse = new Option<int>("--next-use") { Description = "1: fetched in the background and used from the next launch on; 0: downloaded and used at once.", DefaultValueFactory = _ => 0 };
        var whiteList = new Option<bool>("--whitelist") { Description = "Publish the row for tester devices (key <name>_<version>_QVWL) instead of the one for all devices." };
        var baseUrl = new Option<string?>("--base-url") { Description = "Absolute URL the folder will be served at; the table's Urls start with it. Without it they are relative to the table (releases/...), so the folder works wherever it is served." };
        var ramp = new Option<string?>("--ramp") { Description = "Percentages the guard ramps the release through, rising, e.g. 1,10,50,100; the release starts at the first. The plan is kept beside the table, not in it." };
        var signKey = new Option<string?>("--sign-key") { Description = "PKCS#8 PEM private key (from keygen); writes a .sig file beside each table." };
        var dllKey = new Option<string?>("--dll-key") { Description = "The 16-character key (characters 32 to 126) the Player unscrambles with; default: the build's key." };
        percent.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or > 100) r.AddError("--percent must be between 0 and 100."); });
        nextUse.Validators.Add(r => { if (r.GetValueOrDefault<int>() is not (0 or 1)) r.AddError("--next-use must be 0 or 1."); });
        ramp.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && RampSteps(text) is null)
            {
                r.AddError("--ramp must be rising percentages from 1 to 100 joined by commas, at least two, e.g. 1,10,50,100.");
            }
        });
        dllKey.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } key && (key.Length != 16 || key.Any(c => c is < ' ' or > '~')))
            {
                r.AddError("--dll-key must be 16 characters, each from space (32) to ~ (126).");
            }
        });

        var command = new Command("publish", "Scrambles and archives a hot-update assembly and adds or replaces its row in the roll-out tables; prints the row.")
        {
            assembly, name, builtInVersion, output, country, percent, nextUse, whiteList, baseUrl, ramp, signKey, dllKey,
        };
        command.SetAction(parse =>
        {
            if (parse.GetValue(dllKey) is { } key)
            {
                HotUpdateInfo.DllEncryptKey = key;
            }

            var steps = parse.GetValue(ramp) is { } text ? RampSteps(text) : null;
            if (steps is not null && parse.GetResult(percent) is { Implicit: false })
            {
                throw new RefusedException("--ramp sets the percentage (its first step); leave --percent out.");
            }

            var result = ReleasePublisher.Publish(new PublishRequest(parse.GetRequiredValue(assembly), parse.GetRequiredValue(name), parse.GetValue(builtInVersion), parse.GetRequiredValue(output))
            {
                Country = parse.GetRequiredValue(country),
                Percent = steps?[0] ?? parse.GetValue(percent),
                Ramp = steps,
                NextUse = parse.GetValue(nextUse),
                WhiteList = parse.GetValue(whiteList),
                BaseUrl = parse.GetValue(baseUrl),
                SignKeyPath = parse.GetValue(signKey),
            });
            parse.InvocationConfiguration.Output.WriteLine(result.Row);
            return 0;
        });
        return command;
    }

    /// <summary>The steps of a --ramp text, or none when it is not rising percentages from 1 to 100, at least two.</summary>
    private static int[]? RampSteps(string text)
    {
        var parts = text.Split(',');
        var steps = new int[parts.Length];
        for (var k = 0; k < parts.Length; k++)
        {
            if (!int.TryParse(parts[k], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out steps[k]))
            {
                return null;
            }
        }

        try
        {
            Publishing.RampPlan.Check(steps);
            return steps;
        }
        catch (RefusedException)
        {
            return null;
        }
    }
}
