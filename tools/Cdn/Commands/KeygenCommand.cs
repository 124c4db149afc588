/*
 * Builds the keygen command: SigningKeys makes the key pair in the --out folder, and the action
 * prints where both files are and the key id read from the public one.
 */
using System.CommandLine;
using Numbrook.Cdn.Signing;

namespace Numbrook.Cdn.Commands;

internal static class KeygenCommand
{
    public static Command Create()
    {
        var output = CommandOptions.OutputFolder("--out", "Folder for table-signing.key (private, PKCS#8 PEM) and table-signing.pub (public, SubjectPublicKeyInfo PEM).");
        var command = new Command("keygen", "Makes an ECDSA P-256 key pair for signing roll-out tables. Keep the private key out of the published folder.") { output };
        command.SetAction(parse =>
        {
            var publicKey = SigningKeys.Generate(parse.GetRequiredValue(output));
            // Generate returns only the public key's path, so the private key's path is put
            // together from the same folder.
            parse.InvocationConfiguration.Output.WriteLine($"Wrote {publicKey} and, readable by you only, {Path.Combine(Path.GetDirectoryName(publicKey)!, SigningKeys.PrivateKeyFileName)}.");
            parse.InvocationConfiguration.Output.WriteLine($"Key id: {SigningKeys.KeyIdOf(publicKey)}");
            return 0;
        });
        return command.WithExamples("cdn keygen --out keys");
    }
}
