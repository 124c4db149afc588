using System.Drawing;
using Engine;
using Engine.UI;

namespace NativeSdk.Ui;

/// <summary>
/// A panel the device puts over the game (an ad, a video, the support desk): a card that reports clicks, a
/// title, a status line and a close button. With a window it stays until closed; without one it closes itself
/// once its time has run, as if the player had waited.
/// </summary>
internal sealed class DevicePanel : Component
{
    private const float CloseSize = 48;
    private const float Margin = 8;

    private PanelLayout layout = null!;
    private bool selfClosing;
    private Text? status;
    private double elapsed;
    private bool closed;

    /// <summary>The card was clicked (not its close button).</summary>
    public event Action? Clicked;

    /// <summary>The panel closed, by its button, by itself or by the device; the flag tells whether its time had run.</summary>
    public event Action<bool>? Closed;

    public Button Card { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public bool IsOpen => !closed && IsAlive;

    /// <summary>Whether the panel has been up for its whole time.</summary>
    public bool RanItsTime => elapsed >= layout.Seconds;

    /// <summary>Puts the panel on screen now; call on the main thread.</summary>
    public static DevicePanel Open(PanelLayout layout, bool hasWindow)
    {
        var root = new SceneObject(layout.Name);
        root.KeepAcrossSceneLoads();
        var panel = root.AddComponent<DevicePanel>();
        panel.layout = layout.ClearOfOverlays();
        panel.selfClosing = !hasWindow;
        panel.Build();
        return panel;
    }

    /// <summary>Closes the panel and reports it; a second close does nothing.</summary>
    public void Close()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        if (SceneObject.IsAlive)
        {
            SceneObject.Destroy(SceneObject);
        }

        Closed?.Invoke(RanItsTime);
    }

    protected override void OnUpdate()
    {
        // The back key closes the panel in front, as its close button would.
        if (Keyboard.WasPressed(Key.Escape) && IsInFront())
        {
            Close();
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        ShowStatus();
        if (selfClosing && RanItsTime)
        {
            Close();
        }
    }

    // Taken away with the scene or by the game: it still ends the way a close would.
    protected override void OnDestroyed() => Close();

    private void Build()
    {
        var card = layout.Card;
        if (layout.Shade is { } shade)
        {
            Part<Panel>("shade", shade, Color.FromArgb(160, 0, 0, 0));
        }

        Card = Part<Button>("card", card, layout.CardColour);
        Card.Clicked += () => Clicked?.Invoke();
        var closeSize = Math.Min(CloseSize, card.Height - (2 * Margin));
        var titleHeight = Math.Min(40, card.Height - (2 * Margin));
        LabelFit.Fit(Label("title", layout.Title, new Rect(card.X + Margin, card.Y + Margin, card.Width - closeSize - (3 * Margin), titleHeight), 24, TextAnchor.MiddleLeft), layout.Title, 12);
        if (layout.Status is not null)
        {
            status = Label("status", string.Empty, new Rect(card.X, card.Y + titleHeight, card.Width, card.Height - titleHeight), 28, TextAnchor.MiddleCenter);
            ShowStatus();
        }

        var close = new Rect(card.Right - closeSize - Margin, card.Y + Margin, closeSize, closeSize);
        CloseButton = Part<Button>("close", close, Color.FromArgb(200, 50, 50));
        CloseButton.Clicked += Close;
        Label("close label", "X", close, 28, TextAnchor.MiddleCenter);
    }

    private bool IsInFront()
    {
        var card = Card.Rect;
        return Canvas.HitTest(new System.Numerics.Vector2(card.X + (card.Width / 2), card.Y + (card.Height / 2)))?.SceneObject.IsWithin(SceneObject) == true;
    }

    private void ShowStatus()
    {
        if (status is not null && layout.Status is { } line)
        {
            status.Value = line((float)Math.Max(0, layout.Seconds - elapsed));
        }
    }

    private T Part<T>(string name, Rect rect, Color colour)
        where T : Graphic => PanelControls.Add<T>(SceneObject, name, rect, colour);

    private Text Label(string name, string value, Rect rect, int size, TextAnchor alignment) =>
        PanelControls.Label(SceneObject, name, rect, value, size, alignment);
}
