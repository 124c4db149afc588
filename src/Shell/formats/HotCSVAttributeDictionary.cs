using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace QUORVEX.HotUpdate;

/// <summary>
/// The cells of one <see cref="HotCSVDataObject"/>: a map from column name to cell text that iterates in
/// insertion order, with unique names (ordinal comparison). Replacing the text of a column keeps its
/// place; removing a column keeps the order of the others.
/// </summary>
/// <remarks>
/// The rows read by <see cref="HotCSVTable.CreateTable"/> share their column names with each other and
/// keep only their texts, which is why the table does not use a general-purpose dictionary. A map that
/// is changed in a way the shared names do not cover gets its own copy of the names first.
/// </remarks>
public sealed class HotCSVAttributeDictionary : IDictionary<string, string>, IReadOnlyDictionary<string, string>
{
    private HotCSVColumnSchema _schema;
    private bool _ownsSchema;
    private string[] _values;
    private int _count;
    private int _version;

    /// <summary>An empty map.</summary>
    public HotCSVAttributeDictionary()
    {
        _schema = new HotCSVColumnSchema();
        _ownsSchema = true;
        _values = [];
    }

    /// <summary>A map of the given pairs, added in order (a repeated name fails as <see cref="Add(string, string)"/> does).</summary>
    public HotCSVAttributeDictionary(IEnumerable<KeyValuePair<string, string>> pairs)
        : this()
    {
        ArgumentNullException.ThrowIfNull(pairs);
        foreach (KeyValuePair<string, string> pair in pairs)
        {
            Add(pair.Key, pair.Value);
        }
    }

    /// <summary>A map whose names are the first <c>values.Length</c> names of a shared schema.</summary>
    internal HotCSVAttributeDictionary(HotCSVColumnSchema shared, string[] values)
    {
        _schema = shared;
        _ownsSchema = false;
        _values = values;
        _count = values.Length;
    }

    public int Count => _count;

    /// <summary>The text of the column; setting replaces it in place or adds the column at the end.</summary>
    public string this[string key]
    {
        get => TryGetValue(key, out string? value) ? value : throw new KeyNotFoundException($"The column '{key}' is not in the row.");
        set => Insert(key, value, throwOnExisting: false);
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new string[_count];
            for (int i = 0; i < keys.Length; i++)
            {
                keys[i] = _schema.NameAt(i);
            }
            return keys;
        }
    }

    public IReadOnlyList<string> Values => _values.AsSpan(0, _count).ToArray();

    ICollection<string> IDictionary<string, string>.Keys => (string[])Keys;

    ICollection<string> IDictionary<string, string>.Values => (string[])Values;

    IEnumerable<string> IReadOnlyDictionary<string, string>.Keys => Keys;

    IEnumerable<string> IReadOnlyDictionary<string, string>.Values => Values;

    bool ICollection<KeyValuePair<string, string>>.IsReadOnly => false;

    /// <summary>Adds a column at the end; a name already present throws <see cref="ArgumentException"/>.</summary>
    public void Add(string key, string value) => Insert(key, value, throwOnExisting: true);

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value)
    {
        int position = IndexOf(key);
        if (position < 0)
        {
            value = null;
            return false;
        }
        value = _values[position];
        return true;
    }

    public bool Remove(string key)
    {
        int position = IndexOf(key);
        if (position < 0)
        {
            return false;
        }
        OwnSchema();
        _schema.RemoveAt(position);
        Array.Copy(_values, position + 1, _values, position, _count - position - 1);
        _count--;
        _values[_count] = null!;
        _version++;
        return true;
    }

    public void Clear()
    {
        if (_ownsSchema)
        {
            _schema.Clear();
        }
        else
        {
            _schema = new HotCSVColumnSchema();
            _ownsSchema = true;
        }
        Array.Clear(_values, 0, _count);
        _count = 0;
        _version++;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, string>> IEnumerable<KeyValuePair<string, string>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ICollection<KeyValuePair<string, string>>.Add(KeyValuePair<string, string> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<string, string>>.Contains(KeyValuePair<string, string> item) =>
        TryGetValue(item.Key, out string? value) && EqualityComparer<string>.Default.Equals(value, item.Value);

    bool ICollection<KeyValuePair<string, string>>.Remove(KeyValuePair<string, string> item) =>
        ((ICollection<KeyValuePair<string, string>>)this).Contains(item) && Remove(item.Key);

    void ICollection<KeyValuePair<string, string>>.CopyTo(KeyValuePair<string, string>[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(arrayIndex);
        if (array.Length - arrayIndex < _count)
        {
            throw new ArgumentException("The array is too small.", nameof(array));
        }
        for (int i = 0; i < _count; i++)
        {
            array[arrayIndex + i] = new KeyValuePair<string, string>(_schema.NameAt(i), _values[i]);
        }
    }

    /// <summary>The position of the column, or -1.</summary>
    internal int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int position = _schema.IndexOf(key);
        return position < _count ? position : -1;
    }

    internal string GetValueAt(int position) => _values[position];

    internal void SetValueAt(int position, string value) => _values[position] = value;

    private void Insert(string key, string value, bool throwOnExisting)
    {
        int position = IndexOf(key);
        if (position >= 0)
        {
            if (throwOnExisting)
            {
                throw new ArgumentException($"The row already has the column '{key}'.", nameof(key));
            }
            _values[position] = value;
            return;
        }

        if (_ownsSchema)
        {
            _schema.Append(key);
        }
        else if (_count >= _schema.Count || !string.Equals(_schema.NameAt(_count), key, StringComparison.Ordinal))
        {
            OwnSchema();
            _schema.Append(key);
        }
        // else: the key is the shared schema's next name; the map still follows it.

        if (_count == _values.Length)
        {
            Array.Resize(ref _values, Math.Max(4, _count * 2));
        }
        _values[_count++] = value;
        _version++;
    }

    private void OwnSchema()
    {
        if (!_ownsSchema)
        {
            _schema = _schema.Fork(_count);
            _ownsSchema = true;
        }
    }

    /// <summary>Enumerates the (name, text) pairs in order; the map must not change meanwhile.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, string>>
    {
        private readonly HotCSVAttributeDictionary _map;
        private readonly int _version;
        private int _position;

        internal Enumerator(HotCSVAttributeDictionary map)
        {
            _map = map;
            _version = map._version;
            _position = -1;
        }

        public readonly KeyValuePair<string, string> Current =>
            new(_map._schema.NameAt(_position), _map._values[_position]);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _map._version)
            {
                throw new InvalidOperationException("The row's cells were changed during the enumeration.");
            }
            if (_position + 1 < _map._count)
            {
                _position++;
                return true;
            }
            _position = _map._count;
            return false;
        }

        public void Reset()
        {
            if (_version != _map._version)
            {
                throw new InvalidOperationException("The row's cells were changed during the enumeration.");
            }
            _position = -1;
        }

        public readonly void Dispose()
        {
        }
    }
}
