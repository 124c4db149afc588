/*
 * Builds the rotate command, which retires the current table-signing key in favour of a successor.
 * The action checks the folder, reads the current private key, then the successor's public key as
 * text, and passes them to TableSigner.Rotate. It prints the two key ids that come back. Expected
 * failures are rethrown as RefusedException with a message naming the folder or key file
 * concerned.
 */
using System.CommandLine;
using Numbrook.Cdn.Signing;

namespace Numbrook.Cdn.Commands;

internal static class RotateCommand
{
    public static Command Create()
    {
        var output = CommandOptions.ExistingFolder("--out", "The published folder whose tables the current key signs.");
        var signKey = CommandOptions.InputFile("--sign-key", "The current PKCS#8 PEM private key, the one to retire.");
        var successor = CommandOptions.InputFile("--successor", "The successor's public key (PEM, from keygen); it signs the tables from now on.");
        var command = new Command(
            "rotate",
            "Retires the current table-signing key in favour of a successor: writes a statement, signed by the current key, that the next signed publish carries to devices. A device that takes it trusts the successor and refuses the retired key from then on.")
        {
            output, signKey, successor,
        };
        command.SetAction(parse =>
        {
            var root = Path.GetFullPath(parse.GetRequiredValue(output));
            if (!Directory.Exists(root))
            {
                throw new RefusedException($"The published folder {root} does not exist.");
            }

            // Read outside both try blocks, so a problem with the current key is not reported as
            // one with the successor.
            var current = TableSigner.ReadPrivateKey(parse.GetRequiredValue(signKey), root);
            string successorPem;
            try
            {
                // Only the text is loaded here; whether it is a usable key shows when Rotate
                // parses it.
                successorPem = File.ReadAllText(parse.GetRequiredValue(successor));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RefusedException($"The successor key {parse.GetRequiredValue(successor)} cannot be read: {e.Message}");
            }

            (string Retired, string Successor) ids;
            // Declared outside the try so that the success line below can use both ids, and is
            // reached only when Rotate did not throw.
            try
            {
                ids = TableSigner.Rotate(root, current, successorPem);
            }
            catch (System.Security.Cryptography.CryptographicException e)
            {
                throw new RefusedException($"The successor key {parse.GetRequiredValue(successor)} is not a P-256 public key in PEM form ({e.Message}).");
            }

            parse.InvocationConfiguration.Output.WriteLine(
                $"Key {ids.Retired} retired in favour of {ids.Successor}; publish with the successor's private key to carry the statement to devices.");
            return 0;
        });
        return command.WithExamples("cdn rotate --out cdn --sign-key keys/table-signing.key --successor new-keys/table-signing.pub");
    }
}
