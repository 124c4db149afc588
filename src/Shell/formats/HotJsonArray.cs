using System.Collections;
using System.Text;

namespace QUORVEX.HotUpdate;

/// <summary>An ordered list of values of the JSON value model, written as <c>[a, b]</c> (", " between elements).</summary>
public sealed class HotJsonArray : HotJsonNode, IEnumerable<HotJsonNode>
{
    private readonly List<HotJsonNode> _items = new();

    public int Count => _items.Count;

    public HotJsonNode this[int index] => _items[index];

    /// <summary>Adds a value, turned into the model by <see cref="HotJsonNode.FromValue"/>.</summary>
    public void Add(object? value) => _items.Add(FromValue(value));

    public override void WriteTo(StringBuilder builder)
    {
        builder.Append('[');
        for (int i = 0; i < _items.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }
            _items[i].WriteTo(builder);
        }
        builder.Append(']');
    }

    public IEnumerator<HotJsonNode> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
