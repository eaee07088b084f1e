using Quorlind.Engine;

namespace Quorlind;

/// <summary>The class members panel's reply holder: user names under their user ids, in reply order.</summary>
public sealed partial class DisplayMembersPanelController : Behaviour
{
    public OrderedDictionary<int, string>? membersDictViaId;
}
