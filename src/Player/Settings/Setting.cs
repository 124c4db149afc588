using System.CommandLine;
using System.Text.Json;

namespace Player.Settings;

/// <summary>
/// One setting of the Player: an option on the command line and a member of the settings file with the
/// setting's own name. Both give texts that go through the same rule, so a value means the same in either.
/// </summary>
public sealed class Setting
{
    private readonly Kind kind;
    private readonly Func<PlayerSettings, IReadOnlyList<string>, string, PlayerSettings> apply;

    private Setting(string name, Option option, Kind kind, Func<PlayerSettings, IReadOnlyList<string>, string, PlayerSettings> apply)
    {
        Name = name;
        Option = option;
        this.kind = kind;
        this.apply = apply;
    }

    private enum Kind
    {
        Value,
        Switch,
        List,
    }

    /// <summary>The setting's name in the settings file, the same as in <see cref="PlayerSettings"/>.</summary>
    public string Name { get; }

    public Option Option { get; }

    /// <summary>One value: "--name VALUE", or a text or number in the file. The rule gets the text and the folder relative paths start from.</summary>
    public static Setting Value(string name, string option, string helpName, string description, Func<PlayerSettings, string, string, PlayerSettings> rule) =>
        new(name, new Option<string>(option) { HelpName = helpName, Description = description }, Kind.Value, (s, texts, folder) => rule(s, texts[0], folder));

    /// <summary>On or off: "--name" alone, or true or false in the file.</summary>
    public static Setting Switch(string name, string option, string description, Func<PlayerSettings, bool, PlayerSettings> rule) =>
        new(name, new Option<bool>(option) { Description = description }, Kind.Switch, (s, texts, _) => rule(s, SettingRules.Switch(texts[0])));

    /// <summary>Several values: "--name A B", or an array of texts in the file.</summary>
    public static Setting List(string name, string option, string helpName, string description, Func<PlayerSettings, IReadOnlyList<string>, PlayerSettings> rule) =>
        List(name, option, helpName, description, (s, texts, _) => rule(s, texts));

    /// <summary>Several values, as <see cref="List(string, string, string, string, Func{PlayerSettings, IReadOnlyList{string}, PlayerSettings})"/>; the rule also gets the folder relative paths start from, and the file may give one text alone.</summary>
    public static Setting List(string name, string option, string helpName, string description, Func<PlayerSettings, IReadOnlyList<string>, string, PlayerSettings> rule) =>
        new(name, new Option<string[]>(option) { HelpName = helpName, Description = description, Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = true },
            Kind.List, rule);

    /// <summary>The settings with this one as the command line gives it, if it does; relative paths start from the working directory.</summary>
    public PlayerSettings FromCommandLine(ParseResult result, PlayerSettings settings)
    {
        // A switch has a result even when absent, marked implicit.
        if (result.GetResult(Option) is not { Implicit: false })
        {
            return settings;
        }

        string[] texts = kind switch
        {
            Kind.Value => [result.GetValue((Option<string>)Option)!],
            Kind.Switch => [result.GetValue((Option<bool>)Option) ? bool.TrueString : bool.FalseString],
            _ => result.GetValue((Option<string[]>)Option) ?? [],
        };
        return Apply(Option.Name, settings, texts, Environment.CurrentDirectory);
    }

    /// <summary>The settings with this one as the file's member gives it; relative paths start from the file's folder.</summary>
    public PlayerSettings FromFile(JsonElement value, PlayerSettings settings, string folder) =>
        Apply(Name, settings, Texts(value), folder);

    private PlayerSettings Apply(string input, PlayerSettings settings, IReadOnlyList<string> texts, string folder)
    {
        try
        {
            return apply(settings, texts, folder);
        }
        catch (BadSettingException e)
        {
            throw e.For(input);
        }
    }

    private string[] Texts(JsonElement value)
    {
        try
        {
            return (kind, value.ValueKind) switch
            {
                (_, JsonValueKind.Null) => throw new BadSettingException("is null; give a value, or leave it out for the default"),
                (Kind.Value, JsonValueKind.String) => [value.GetString()!],
                (Kind.Value, JsonValueKind.Number) => [value.GetRawText()],
                (Kind.Value, _) => throw new BadSettingException($"is {Describe(value)}; give a text"),
                (Kind.Switch, JsonValueKind.True or JsonValueKind.False) => [value.GetRawText()],
                (Kind.Switch, _) => throw new BadSettingException($"is {Describe(value)}; give true or false"),
                (Kind.List, JsonValueKind.Array) => [.. value.EnumerateArray().Select(ListEntry)],
                (Kind.List, JsonValueKind.String) => [value.GetString()!],
                _ => throw new BadSettingException($"is {Describe(value)}; give an array of texts"),
            };
        }
        catch (BadSettingException e)
        {
            throw e.For(Name);
        }
    }

    private static string ListEntry(JsonElement entry) =>
        entry.ValueKind == JsonValueKind.String ? entry.GetString()! : throw new BadSettingException($"holds {Describe(entry)}; give an array of texts");

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => value.GetRawText().Length <= 40 ? value.GetRawText() : value.ValueKind.ToString().ToLowerInvariant(),
    };
}
