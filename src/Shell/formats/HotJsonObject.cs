using System.Collections;
using System.Text;

namespace QUORVEX.HotUpdate;

/// <summary>
/// An ordered set of members of the JSON value model, written as <c>{"a": 1,"b": 2}</c>. Member names are
/// unique without regard to letter case (ordinal, case-insensitive): setting a member whose name equals an
/// existing one ignoring case replaces its value, and the member keeps its first name and its place.
/// </summary>
public sealed class HotJsonObject : HotJsonNode, IEnumerable<KeyValuePair<string, HotJsonNode>>
{
    private const int IndexThreshold = 8;

    private readonly List<KeyValuePair<string, HotJsonNode>> _members = new();
    private Dictionary<string, int>? _index;

    public int Count => _members.Count;

    /// <summary>The value of the member named <paramref name="name"/> (any letter case); setting replaces or adds.</summary>
    public HotJsonNode this[string name]
    {
        get => TryGetValue(name, out HotJsonNode? value) ? value : throw new KeyNotFoundException(name);
        set => Set(name, value);
    }

    /// <summary>Sets the member, the value turned into the model by <see cref="HotJsonNode.FromValue"/>.</summary>
    public void Set(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        HotJsonNode node = FromValue(value);
        int at = IndexOf(name);
        if (at >= 0)
        {
            _members[at] = new KeyValuePair<string, HotJsonNode>(_members[at].Key, node);
            return;
        }
        _members.Add(new KeyValuePair<string, HotJsonNode>(name, node));
        if (_index != null)
        {
            _index.Add(name, _members.Count - 1);
        }
        else if (_members.Count > IndexThreshold)
        {
            _index = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < _members.Count; i++)
            {
                _index.Add(_members[i].Key, i);
            }
        }
    }

    public bool ContainsKey(string name) => IndexOf(name) >= 0;

    public bool TryGetValue(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HotJsonNode? value)
    {
        int at = IndexOf(name);
        value = at >= 0 ? _members[at].Value : null;
        return at >= 0;
    }

    public override void WriteTo(StringBuilder builder)
    {
        builder.Append('{');
        for (int i = 0; i < _members.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(',');
            }
            HotJsonValue.WriteText(builder, _members[i].Key);
            builder.Append(": ");
            _members[i].Value.WriteTo(builder);
        }
        builder.Append('}');
    }

    public IEnumerator<KeyValuePair<string, HotJsonNode>> GetEnumerator() => _members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_index != null)
        {
            return _index.TryGetValue(name, out int at) ? at : -1;
        }
        for (int i = 0; i < _members.Count; i++)
        {
            if (string.Equals(_members[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }
        return -1;
    }
}
