using Quorlind.Engine;

namespace Quorlind;

/// <summary>The class melodies panel's reply holder: the melodies of the latest reply under their server ids, in reply order.</summary>
public sealed partial class DisplaySavedMelodiesOnVirtualClassPanelController : Behaviour
{
    public OrderedDictionary<int, MelodyProperties>? melodyDictViaId;
}
