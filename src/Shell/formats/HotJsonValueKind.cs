namespace QUORVEX.HotUpdate;

/// <summary>The kinds of a scalar <see cref="HotJsonValue"/>.</summary>
public enum HotJsonValueKind
{
    Null,
    Text,
    Number,
    Boolean,
}
