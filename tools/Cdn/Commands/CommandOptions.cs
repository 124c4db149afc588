using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Numbrook.Serving;

namespace Numbrook.Cdn.Commands;

/// <summary>
/// The one way the tool's commands declare their options: each value is read and checked while the command
/// line is parsed, and a bad one becomes a parse error that names the option, so an action only ever sees
/// good values and nothing is written before every option passed.
/// </summary>
internal static class CommandOptions
{
    /// <summary>How --json output is written: as the journal and the folder's records name their members.</summary>
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; without a default the option is required.</summary>
    public static Option<int> WholeNumber(string name, string description, int min, int max, int? defaultValue = null) =>
        Make(name, description, defaultValue is { } fallback ? () => fallback : null, text => ReadWholeNumber(name, text, min, max));

    /// <summary>An optional whole number from <paramref name="min"/> to <paramref name="max"/>, null when the option is not given.</summary>
    public static Option<int?> OptionalWholeNumber(string name, string description, int min, int max) =>
        Make<int?>(name, description, () => null, text => ReadWholeNumber(name, text, min, max));

    /// <summary>A number, fractions allowed, that <paramref name="problem"/> accepts (it returns null) or turns down with the reason.</summary>
    public static Option<double> Number(string name, string description, double defaultValue, Func<double, string?> problem) =>
        Make(name, description, () => defaultValue, text =>
            !double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
                ? throw new RefusedException($"{name} must be a number, not \"{text}\".")
                : problem(value) is { } reason ? throw new RefusedException($"{name} {reason}") : value);

    /// <summary>An optional day written YYYY-MM-DD, null when the option is not given.</summary>
    public static Option<DateOnly?> OptionalDay(string name, string description)
    {
        var option = Make<DateOnly?>(name, description, () => null, text =>
            DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                ? day
                : throw new RefusedException($"{name} must be a day written YYYY-MM-DD, not \"{text}\"."));
        option.HelpName = "YYYY-MM-DD";
        return option;
    }

    /// <summary>Text that <paramref name="problem"/> accepts (it returns null) or turns down with the reason.</summary>
    public static Option<string> Text(string name, string description, Func<string, string?>? problem = null, string? defaultValue = null) =>
        Make(name, description, defaultValue is { } fallback ? () => fallback : null, text =>
            problem?.Invoke(text) is { } reason ? throw new RefusedException($"{name} {reason}") : text);

    /// <summary>Optional text, null when the option is not given.</summary>
    public static Option<string?> OptionalText(string name, string description, Func<string, string?>? problem = null) =>
        Make<string?>(name, description, () => null, text =>
            problem?.Invoke(text) is { } reason ? throw new RefusedException($"{name} {reason}") : text);

    /// <summary>A file to read: it must exist and be a regular file, not a folder or a device.</summary>
    public static Option<string> InputFile(string name, string description) =>
        Text(name, description, PathProblem(InputFiles.Problem));

    /// <summary>An optional file to read, as <see cref="InputFile"/>.</summary>
    public static Option<string?> OptionalInputFile(string name, string description) =>
        OptionalText(name, description, PathProblem(InputFiles.Problem));

    /// <summary>An optional file to write: it may be missing, but not a folder.</summary>
    public static Option<string?> OptionalOutputFile(string name, string description) =>
        OptionalText(name, description, PathProblem(path => Directory.Exists(path) ? $"{path} is a folder, not a file." : null));

    /// <summary>A folder to write into: it may be missing (it is made), but not something else than a folder.</summary>
    public static Option<string> OutputFolder(string name, string description) =>
        Text(name, description, PathProblem(NotAFolder));

    /// <summary>An optional folder to write into, as <see cref="OutputFolder"/>.</summary>
    public static Option<string?> OptionalOutputFolder(string name, string description) =>
        OptionalText(name, description, PathProblem(NotAFolder));

    /// <summary>A folder that must exist.</summary>
    public static Option<string> ExistingFolder(string name, string description) =>
        Text(name, description, PathProblem(FolderProblem));

    /// <summary>An optional folder that must exist when given.</summary>
    public static Option<string?> OptionalExistingFolder(string name, string description) =>
        OptionalText(name, description, PathProblem(FolderProblem));

    private static string? FolderProblem(string path) =>
        Directory.Exists(path) ? null : Path.Exists(path) ? $"{path} is a file, not a folder." : $"{path} does not exist.";

    /// <summary>An empty path names nothing (the file calls throw on it), so every path option turns it down first.</summary>
    private static Func<string, string?> PathProblem(Func<string, string?> problem) =>
        path => path.Length == 0 ? "must be a path, not empty." : problem(path);

    private static string? NotAFolder(string path) =>
        File.Exists(path) || (Path.Exists(path) && !Directory.Exists(path)) ? $"{path} is a file, not a folder." : null;

    private static int ReadWholeNumber(string name, string text, int min, int max)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        var digits = text.TrimStart('+', '-');
        throw new RefusedException(digits.Length > 0 && digits.All(char.IsAsciiDigit)
            ? max == min + 1 ? $"{name} must be {min} or {max}." : $"{name} must be between {min} and {max}."
            : $"{name} must be a whole number from {min} to {max}, not \"{text}\".");
    }

    private static Option<T> Make<T>(string name, string description, Func<T>? fallback, Func<string, T> read)
    {
        var option = new Option<T>(name) { Description = description, Required = fallback is null };
        if (fallback is not null)
        {
            option.DefaultValueFactory = _ => fallback();
        }

        option.CustomParser = result =>
        {
            if (result.Tokens.Count == 0)
            {
                return fallback is null ? default : fallback();
            }

            try
            {
                return read(result.Tokens[^1].Value);
            }
            catch (RefusedException e)
            {
                result.AddError(e.Message);
                return default;
            }
        };
        return option;
    }
}
