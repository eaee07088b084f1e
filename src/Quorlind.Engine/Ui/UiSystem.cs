namespace Quorlind.Engine.Ui;

/// <summary>The interface state of one host: canvases, pointer, focus, hit testing.</summary>
public sealed partial class UiSystem
{
    internal UiSystem(EngineHost host)
    {
        Host = host;
        Init();
    }

    internal EngineHost Host { get; }

    partial void Init();
}
