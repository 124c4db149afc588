namespace QUORVEX.HotUpdate;

/// <summary>
/// The cell texts of consecutive rows read by <see cref="HotCSVTable.CreateTable"/>, one after another in
/// one array, named by the table's trimmed header. A row owns its slice; the block spares each row an
/// array and a map of its own.
/// </summary>
internal sealed class HotCSVCellBlock
{
    // 128 KiB: a large table's blocks go to the large object heap, where the collector neither copies nor
    // promotes them while the rows that fill them are read (that halves its pauses on a 10,000-row table);
    // a block no larger bounds what a content of mostly blank lines reserves.
    private const int MaxCells = 16384;

    private readonly string[] _texts;
    private int _used;

    private HotCSVCellBlock(HotCSVColumnSchema schema, int capacity)
    {
        Schema = schema;
        _texts = new string[capacity];
    }

    public HotCSVColumnSchema Schema { get; }

    public string[] Texts => _texts;

    /// <summary>A block for rows of at most <paramref name="rowWidth"/> cells, of which up to
    /// <paramref name="rowsLeft"/> may follow; room for at least one row.</summary>
    public static HotCSVCellBlock For(HotCSVColumnSchema schema, int rowWidth, int rowsLeft) =>
        new(schema, Math.Max(rowWidth, (int)Math.Min((long)rowWidth * rowsLeft, MaxCells)));

    /// <summary>Reserves <paramref name="count"/> cells; the start of the slice, or -1 when the block is full.</summary>
    public int Reserve(int count)
    {
        if (_texts.Length - _used < count)
        {
            return -1;
        }
        int start = _used;
        _used += count;
        return start;
    }
}
