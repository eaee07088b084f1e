using System.Numerics;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>
/// Engine touch ids for SDL fingers. Id 0 is the mouse's when it stands in for a touch; a lifted finger's id
/// is not handed out again soon, so a new finger in the same frame never merges with the one just lifted.
/// </summary>
internal sealed class FingerIds
{
    private readonly Dictionary<long, int> _ids = new();
    private int _next = 1;

    public int Down(long finger)
    {
        if (_ids.TryGetValue(finger, out var id)) return id;
        id = _next;
        _next = _next == int.MaxValue ? 1 : _next + 1;
        _ids[finger] = id;
        return id;
    }

    /// <summary>The id of a finger that is down; null for a finger never seen going down.</summary>
    public int? Of(long finger) => _ids.TryGetValue(finger, out var id) ? id : null;

    public int? Up(long finger)
    {
        if (!_ids.Remove(finger, out var id)) return null;
        return id;
    }

    public IReadOnlyCollection<int> Active => _ids.Values;

    public void Clear() => _ids.Clear();
}
