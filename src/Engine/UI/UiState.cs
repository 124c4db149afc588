namespace Engine.UI;

/// <summary>One run's UI: what the canvas shows, the GUI pass's labels, the pointer, which texts use which font, the default font and the fonts' pending glyphs.</summary>
internal sealed class UiState
{
    public List<Graphic> Shown { get; } = [];

    public List<GuiLabel> Labels { get; } = [];

    public bool InGuiPass { get; set; }

    public Button? Pressed { get; set; }

    public System.Numerics.Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    public string Typed { get; set; } = string.Empty;

    public bool ErasePressed { get; set; }

    public bool EnterPressed { get; set; }

    public List<Key> KeysPressed { get; } = [];

    /// <summary>Multiplies the GUI pass's rectangles and font sizes.</summary>
    public float GuiScale { get; set; } = 1f;

    public Dictionary<Font, HashSet<Text>> TextsByFont { get; } = [];

    public Dictionary<Text, Font[]> FontsByText { get; } = [];

    public Font? DefaultFont { get; set; }

    public Subscribers<Action<Font>> TextureRebuilt { get; } = new();

    public GlyphRequests GlyphRequests { get; } = new();

    public static UiState Current => EngineContext.Current.Ui;
}
