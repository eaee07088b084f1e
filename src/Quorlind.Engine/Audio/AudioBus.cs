namespace Quorlind.Engine.Audio;

/// <summary>
/// An output group: scales the voices routed to it by its volume, applied from the next block. Groups sit side by
/// side in the one output; the master group is the one for voices that name none.
/// </summary>
public sealed class AudioBus
{
    private float _volume = 1;

    public AudioBus(string name) { Name = name; }

    public string Name { get; }

    public float Volume
    {
        get => Volatile.Read(ref _volume);
        set => Volatile.Write(ref _volume, float.IsFinite(value) ? Math.Max(0, value) : 0);
    }

    internal float CurrentVolume => Volatile.Read(ref _volume);

    public override string ToString() => $"AudioBus({Name})";
}
