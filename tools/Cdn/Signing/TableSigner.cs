using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Signing;

/// <summary>Signs roll-out tables in the form the shell verifies (<see cref="TableSignature"/>).</summary>
public static class TableSigner
{
    /// <summary>The signature text (Base64, no line break) of <paramref name="table"/>, made with a PKCS#8 PEM P-256 private key.</summary>
    public static string Sign(ReadOnlySpan<byte> table, string privateKeyPem)
    {
        using var key = TableSignature.ImportKey(privateKeyPem, isPrivate: true);
        return Convert.ToBase64String(key.SignData(table, TableSignature.Hash, TableSignature.Format));
    }
}
