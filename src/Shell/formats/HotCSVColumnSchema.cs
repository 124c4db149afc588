namespace QUORVEX.HotUpdate;

/// <summary>
/// Column names in order, with an index from name to position (ordinal). The rows that
/// <see cref="HotCSVTable.CreateTable"/> reads share one schema, the trimmed header, so a row stores only
/// its cell texts; a <see cref="HotCSVAttributeDictionary"/> whose keys stop following the shared schema
/// takes a private copy of it first.
/// </summary>
internal sealed class HotCSVColumnSchema
{
    private readonly List<string> _names;
    private readonly Dictionary<string, int> _index;

    public HotCSVColumnSchema()
    {
        _names = new List<string>();
        _index = new Dictionary<string, int>();
    }

    /// <summary>A schema of the first <paramref name="count"/> names, which must be distinct.</summary>
    public HotCSVColumnSchema(IReadOnlyList<string> names, int count)
    {
        _names = new List<string>(count);
        _index = new Dictionary<string, int>(count);
        for (int i = 0; i < count; i++)
        {
            Append(names[i]);
        }
    }

    public int Count => _names.Count;

    public string NameAt(int position) => _names[position];

    public int IndexOf(string name) => _index.TryGetValue(name, out int position) ? position : -1;

    /// <summary>A private copy of the first <paramref name="count"/> names.</summary>
    public HotCSVColumnSchema Fork(int count) => new(_names, count);

    public void Append(string name)
    {
        _index.Add(name, _names.Count);
        _names.Add(name);
    }

    public void RemoveAt(int position)
    {
        _index.Remove(_names[position]);
        _names.RemoveAt(position);
        for (int i = position; i < _names.Count; i++)
        {
            _index[_names[i]] = i;
        }
    }

    public void Clear()
    {
        _names.Clear();
        _index.Clear();
    }
}
