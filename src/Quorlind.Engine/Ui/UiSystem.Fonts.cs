namespace Quorlind.Engine.Ui;

public sealed partial class UiSystem
{
    /// <summary>
    /// The asset path of the font labels use unless given one of their own; the app names it. Without one such
    /// labels draw no text.
    /// </summary>
    public string? TextFont { get; set; }
}
