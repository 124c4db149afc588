namespace Engine.UI;

/// <summary>A filled rectangle; it also stops clicks from reaching what lies under it.</summary>
public sealed class Panel : Graphic
{
}
