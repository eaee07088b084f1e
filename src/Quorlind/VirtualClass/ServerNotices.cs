using System.Globalization;
using Quorlind.Engine;

namespace Quorlind;

/// <summary>
/// The class server's notices, one panel at a time: a repeat of the text shown counts on it ("… (×3)"), other
/// texts wait their turn once each with their own count, and past <see cref="MostWaiting"/> different texts a flood
/// is dropped with one log line, so a server that sends thousands neither stacks panels nor holds the frames.
/// </summary>
public sealed class ServerNotices : Behaviour
{
    /// <summary>Different texts kept to be shown after the one on screen.</summary>
    public const int MostWaiting = 8;

    private NotificationPanelController? _shown;
    private string _shownText = "";
    private int _shownCount;
    private readonly List<(string Text, int Count)> _waiting = new();
    private bool _dropping, _relabel;

    /// <summary>Notices dropped since this host started.</summary>
    public int Dropped { get; private set; }

    /// <summary>The one queue of this host, made at its first notice.</summary>
    public static ServerNotices Current
    {
        get
        {
            var box = s_current.Value;
            if (box.Queue is not { Lives: true } queue)
                box.Queue = queue = Scene.CreateNode(nameof(ServerNotices)).Add<ServerNotices>();
            return queue;
        }
    }

    private sealed class Box { public ServerNotices? Queue; }
    private static readonly HostLocal<Box> s_current = new(() => new Box());

    /// <summary>Lines the next notice of a key carries under its text (what the user sent that it answers).</summary>
    private readonly Dictionary<Definitions.AllStringTypes, string> _details = new();

    /// <summary>The next notice of this key says this under its text, once.</summary>
    public void Detail(Definitions.AllStringTypes key, string line) => _details[key] = line;

    /// <summary>A notice of a key came: its text with the detail waiting for it, if any.</summary>
    public void Arrived(Definitions.AllStringTypes key, string text)
    {
        if (_details.Remove(key, out var line)) text += "\n" + line;
        Arrived(text);
    }

    /// <summary>A notice came: shown now, counted on the one shown or waiting, or dropped.</summary>
    public void Arrived(string text)
    {
        if (!IsShowing()) { Show(text, 1); return; }
        // The count is written once a frame: a label set ten thousand times would be laid out as often.
        if (text == _shownText) { _shownCount++; _relabel = true; return; }
        int at = _waiting.FindIndex(w => w.Text == text);
        if (at >= 0) { _waiting[at] = (text, _waiting[at].Count + 1); return; }
        if (_waiting.Count < MostWaiting) { _waiting.Add((text, 1)); return; }
        Dropped++;
        if (_dropping) return;
        _dropping = true;
        Log.Info($"The class server sends more notices than can be read; further different ones are dropped until those waiting have been shown.");
    }

    protected override void OnFrame()
    {
        if (_relabel && IsShowing()) Label();
        _relabel = false;
        if (IsShowing() || _waiting.Count == 0) return;
        var (text, count) = _waiting[0];
        _waiting.RemoveAt(0);
        Show(text, count);
        if (_waiting.Count == 0) _dropping = false;
    }

    /// <summary>The notice on screen now, if any.</summary>
    public NotificationPanelController? Shown => IsShowing() ? _shown : null;

    private bool IsShowing() => _shown.Exists() && !_shown!.Node.IsDestroyPending;

    private void Show(string text, int count)
    {
        _shownText = text;
        _shownCount = count;
        _shown = FrequentFunctions.showNoButtonNotificationPanelDestroyedInTimePass(text, oConstants.VirtualClass.SecondsAFailureNoticeStays, true);
        Label();
    }

    private void Label()
    {
        if (_shown?.messageText is { } label)
            label.Text = _shownCount > 1 ? _shownText + " (×" + _shownCount.ToString(CultureInfo.InvariantCulture) + ")" : _shownText;
    }
}
