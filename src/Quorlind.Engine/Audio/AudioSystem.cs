namespace Quorlind.Engine.Audio;

/// <summary>The sound of one host: clips, voices, the mixer and the audio clock.</summary>
public sealed partial class AudioSystem
{
    internal AudioSystem(EngineHost host)
    {
        Host = host;
        Init();
    }

    internal EngineHost Host { get; }

    partial void Init();
}
