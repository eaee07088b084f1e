using Quorlind.Engine;

namespace Quorlind;

/// <summary>The developer console's line sink: each server answer becomes one line at the bottom.</summary>
public sealed partial class DeveloperConsole : Behaviour
{
    public readonly List<string> lines = new();

    public void addStringToScrollRect(string text) => lines.Add(text);
}
