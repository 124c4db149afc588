namespace Numbrook.Cdn.Publishing;

/// <summary>
/// The staged ramps of a published folder's rows, kept beside the table in a dot file (never served, and no
/// device reads it): per row key, the release it ramps, its steps and where it stands. Only the publish, the
/// guard and a rollback write it, under the publish lock.
/// </summary>
public static class RampPlan
{
    public const string FileName = ".ramp-plan.json";

    public static string PathIn(string root) => FolderRecord.PathIn(root, FileName);

    /// <summary>The plan's rows by key; none when there is no plan.</summary>
    public static Dictionary<string, RampStep> Read(string root) => FolderRecord.Read<Dictionary<string, RampStep>>(PathIn(root), "ramp plan");

    /// <summary>The plan with the ramp of one row set (or with none, removed), to replace the file whole; nothing when that changes nothing.</summary>
    public static PlannedFile[] Change(string root, string key, RampStep? step)
    {
        var rows = Read(root);
        if (step is null && !rows.Remove(key))
        {
            return [];
        }

        if (step is not null)
        {
            rows[key] = step;
        }

        return [FolderRecord.Plan(PathIn(root), rows)];
    }

    /// <summary>Checks ramp steps: percentages from 1 to 100, rising, at least two.</summary>
    public static void Check(IReadOnlyList<int> steps)
    {
        if (!IsValid(steps))
        {
            throw new RefusedException($"The ramp \"{string.Join(',', steps)}\" is not at least two rising percentages from 1 to 100, such as 1,10,50,100.");
        }
    }

    /// <summary>Whether the steps are at least two rising percentages from 1 to 100.</summary>
    public static bool IsValid(IReadOnlyList<int> steps) =>
        steps.Count >= 2 && steps.All(s => s is >= 1 and <= 100) && steps.Zip(steps.Skip(1)).All(p => p.First < p.Second);
}

/// <summary>Where one row's ramp stands.</summary>
/// <param name="Sha">The fingerprint of the release ramped; a row that now holds another release is not ramped.</param>
/// <param name="Steps">The percentages, rising.</param>
/// <param name="Step">The index of the step the row is at.</param>
/// <param name="HealthyAtStep">The release's healthy starts when the step began, so the step's own are counted.</param>
/// <param name="Halted">Set when the guard halted the release; it is not ramped again.</param>
public sealed record RampStep(string Sha, int[] Steps, int Step, long HealthyAtStep, bool Halted = false);
