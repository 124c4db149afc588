using Engine;
using Engine.UI;

namespace NativeSdk.Ui;

/// <summary>Typing into a dialog's name: characters are added, backspace takes the last one, enter confirms.</summary>
internal sealed class NameEntry : Component
{
    private const int MaxLength = 40;

    public string Name { get; set; } = string.Empty;

    public event Action? Confirmed;

    protected override void OnUpdate()
    {
        if (Keyboard.ErasePressed && Name.Length > 0)
        {
            Name = Name[..^1];
        }

        foreach (var c in Keyboard.Typed)
        {
            if (!char.IsControl(c) && Name.Length < MaxLength)
            {
                Name += c;
            }
        }

        if (Keyboard.EnterPressed)
        {
            Confirmed?.Invoke();
        }
    }
}
