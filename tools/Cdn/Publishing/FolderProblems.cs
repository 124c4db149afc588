/*
 * Turns row and table states the caller has gathered into printable sentences, then tries reading
 * the signing key; an empty list means nothing was found.
 */
namespace Numbrook.Cdn.Publishing;

/// <summary>What status --check fails on: halted or recalled releases, expired tables, and a guard that could not act.</summary>
public static class FolderProblems
{
    public static IReadOnlyList<string> Find(string root, string? signKeyPath, IReadOnlyList<RowStatus> rows, IReadOnlyList<TableStatus> tables)
    {
        var problems = new List<string>();
        foreach (var row in rows)
        {
            if (row.Recalled || row.Halted)
            {
                // A row both recalled and halted is reported once, as recalled; the Min keeps a
                // fingerprint under 16 characters from throwing.
                problems.Add($"{row.Key} {row.Sha[..Math.Min(16, row.Sha.Length)]} is {(row.Recalled ? "recalled" : "halted")}.");
            }
        }

        problems.AddRange(tables.Where(t => t.Expired).Select(t => t.Warning!));
        if (tables.Any(t => t.Signed))
        {
            try
            {
                if (ReleasePublisher.ReadSignKey(signKeyPath, root) is null)
                {
                    problems.Add("the guard cannot act: no signing key.");
                }
            }
            catch (RefusedException e)
            {
                // Caught here so that a refused key adds a line and the problems already gathered
                // still get returned.
                problems.Add("the guard cannot act: " + e.Message);
            }
        }

        return problems;
    }
}
