using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using M = Quorlind.Definitions.ColorMode;

namespace Quorlind;

/// <summary>
/// The six-octave on-screen piano for semitones −36..35 in a horizontal scroll view: a tapped key sounds for
/// 3 seconds; practice screens mark keys in colour, with the note's name if they like, and scroll a key to the middle.
/// </summary>
public sealed class KeyboardController : Behaviour
{
    public enum HighlightType
    {
        Green = 0,
        Red = 1,
        Orange = 2,
    }

    public const int LowestKey = -36;
    public const int HighestKey = 35;
    public const float OctaveWidth = 300;
    public const float KeyDuration = 3f;
    /// <summary>Scroll-bar travel per second while a key is brought to the middle.</summary>
    public const float FocusSpeed = 1.5f;

    /// <summary>Semitone steps from key to key: the seven white keys C..B, then the five black keys C#..A#.</summary>
    public static readonly int[] StepTable = { 0, 2, 2, 1, 2, 2, 2, 0, 2, 3, 2, 2 };

    public Node? OctaveExample;
    public ScrollView? ScrollView;
    public Dictionary<int, Button> keyViaFrequencyDictionary = new();

    private Routine? _focus;

    /// <summary>Fills the parent and builds the six octaves from the template octave.</summary>
    public void Initialize(Node parent)
    {
        Node.SetParent(parent, keepWorld: false);
        Node.LocalScale = Vector3.One;
        var rect = RectLayout.Of(Node)!;
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;

        keyViaFrequencyDictionary = new Dictionary<int, Button>();
        ScrollView = Node.Find<ScrollView>();
        var content = ScrollView?.Content;
        if (OctaveExample == null || content == null)
        {
            Log.Error("The keyboard template has no octave or no scroll content; no keys are built.");
            return;
        }
        int a = LowestKey;
        for (int n = 1; n <= 6; n++)
        {
            var octave = Scene.Clone(OctaveExample, content.Node);
            octave.Name = "Octave" + n;
            octave.SetActive(true);
            var label = octave.Find<Label>();
            if (label != null) label.Text = DictionaryController.trsViaAST(Definitions.AllStringTypes.Octave) + " " + n.ToString(CultureInfo.InvariantCulture) + ". ";
            var r = RectLayout.Of(octave)!;
            r.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            r.Pivot = new Vector2(0, 0.5f);
            r.OffsetMin = new Vector2(OctaveWidth * (n - 1), 0);
            r.OffsetMax = new Vector2(OctaveWidth * n, 0);
            octave.LocalScale = Vector3.One;

            var keys = octave.FindAll<Button>(includeHidden: true);
            foreach (var key in keys) ShowMark(key, false);
            for (int i = 0; i < 7 && i < keys.Count; i++)
            {
                a += StepTable[i];
                Register(keys[i], a);
            }
            a -= 10;
            for (int i = 0; i < 5 && 7 + i < keys.Count; i++)
            {
                a += StepTable[7 + i];
                Register(keys[7 + i], a);
            }
            a += 2;
        }
        content.SizeDelta = new Vector2(OctaveWidth * 6, 0);
        OctaveExample.SetActive(false);
    }

    private float _inset;
    private (float W, int Screen) _fittedTo;
    private int? _focused;

    protected override void OnFrame() => FitToStrip();

    /// <summary>
    /// A strip wider than the six octaves shows them centred in it, unscrolled; after the window changes shape the
    /// last focused key is brought back to the middle.
    /// </summary>
    private void FitToStrip()
    {
        var view = ScrollView;
        var content = view?.Content;
        var viewport = view?.Viewport ?? (view != null ? RectLayout.Of(view.Node) : null);
        if (content == null || viewport == null) return;
        float width = viewport.Width;
        var key = (width, Engine.Screen.Width);
        if (width <= 0 || key == _fittedTo) return;
        bool first = _fittedTo == default;
        _fittedTo = key;
        float inset = Math.Max(0, (width - 6 * OctaveWidth) / 2);
        if (inset != _inset)
        {
            _inset = inset;
            for (int n = 1; n <= 6; n++)
            {
                var r = RectLayout.Of(content.Node.Child("Octave" + n.ToString(CultureInfo.InvariantCulture)));
                if (r == null) continue;
                r.OffsetMin = new Vector2(inset + OctaveWidth * (n - 1), r.OffsetMin.Y);
                r.OffsetMax = new Vector2(inset + OctaveWidth * n, r.OffsetMax.Y);
            }
            content.SizeDelta = new Vector2(6 * OctaveWidth + 2 * inset, content.SizeDelta.Y);
        }
        // Nothing to scroll: a scroll left from a narrower window would push the centred octaves aside.
        if (inset > 0) content.AnchoredPosition = new Vector2(0, content.AnchoredPosition.Y);
        if (!first && _focused is { } f) FocusKey(f);
    }

    private void Register(Button key, int semitone)
    {
        keyViaFrequencyDictionary[semitone] = key;
        key.Node.Name = "Key" + semitone.ToString(CultureInfo.InvariantCulture);
        key.Clicked.Add(() => KeyPushed(semitone));
    }

    /// <summary>Sounds the key's note for 3 seconds, cutting off what played before.</summary>
    public void KeyPushed(int _frequency) => PlayerController.Instance?.playOnlyOneNote(_frequency, KeyDuration);

    /// <summary>Marks the key of the note in the colour of the type, with the note's letter and accidental when asked.</summary>
    public void HighlightAKey(Note _note, HighlightType highlightType, bool showNoteName)
    {
        int semitone = _note.GetFreq;
        if (!keyViaFrequencyDictionary.TryGetValue(semitone, out var key))
        {
            Log.Error($"Keyboard: semitone {semitone} has no key; nothing is marked.");
            return;
        }
        var marker = Marker(key);
        var label = marker?.Node.Find<Label>(includeHidden: true);
        if (marker == null || label == null) return;
        ShowMark(key, true);
        Color colour = highlightType switch
        {
            HighlightType.Green => ResourcesController.Colors.ColorViaColorMode(M.DarkGreen),
            HighlightType.Red => ResourcesController.Colors.ColorViaColorMode(M.DarkRed),
            HighlightType.Orange => ResourcesController.Colors.ColorViaColorMode(M.DarkOrange),
            _ => new Color(1, 1, 1, 1),
        };
        marker.Color = colour;
        // The dark palette's marks are light: the name on them is in the background's dark, as on its filled buttons.
        label.Color = ResourcesController.Colors.ColorViaColorMode(UserPrefsController.Options.isDarkModeOn ? M.BackGround : M.White);
        label.Text = showNoteName ? NoteLabel(_note) : "";
    }

    /// <summary>The letter of the note's position and its accidental: "C", "F#", "Cb", "Ebb", "Gx".</summary>
    public static string NoteLabel(Note note)
    {
        string letter = note.Position == 0 ? "C" : oConstants.PlayConstants.NoteNamesDictionary[(int)oConstants.Notation.FindNoteViaPosition(note.Position)];
        string accidental = note.Modifier switch { 1 => "#", 2 => "x", -1 => "b", -2 => "bb", _ => "" };
        return letter + accidental;
    }

    public void ClearAllHighlightedKeys()
    {
        for (int f = LowestKey; f <= HighestKey; f++)
            if (keyViaFrequencyDictionary.TryGetValue(f, out var key)) ShowMark(key, false);
    }

    /// <summary>Starts bringing the key to the middle of the screen, one step a frame; a running scroll stops.</summary>
    public void FocusKey(int freq)
    {
        if (_focus != null) StopRoutine(_focus);
        _focus = null;
        if (!keyViaFrequencyDictionary.ContainsKey(freq))
        {
            Log.Error($"Keyboard: semitone {freq} has no key; the keyboard does not scroll.");
            return;
        }
        _focused = freq;
        _focus = StartRoutine(focusIenumerator(freq));
    }

    internal bool IsFocusing => _focus is { Done: false };

    private IEnumerator focusIenumerator(int freq)
    {
        var key = keyViaFrequencyDictionary[freq];
        var view = ScrollView;
        if (view == null) yield break;
        int half = FrequentFunctions.MainCamera().PixelWidth / 2;
        var direction = KeyX(key) < half ? Definitions.HorizontalDirection.Right : Definitions.HorizontalDirection.Left;
        while (true)
        {
            float x = KeyX(key);
            float value = view.HorizontalNormalizedPosition;
            if (direction == Definitions.HorizontalDirection.Right)
            {
                if (!(half - x > 5 && value > 0.01f)) yield break;
                view.HorizontalNormalizedPosition = value - FocusSpeed * Clock.FrameDelta;
            }
            else
            {
                if (!(x - half > 5 && value < 0.99f)) yield break;
                view.HorizontalNormalizedPosition = value + FocusSpeed * Clock.FrameDelta;
            }
            yield return null;
        }
    }

    /// <summary>The horizontal screen position of a key's middle, in pixels.</summary>
    internal static float KeyX(Button key) => RectLayout.Of(key.Node)?.ScreenRect.Center.X ?? key.Node.Position.X;

    private static Image? Marker(Button key) => key.Node.Child("Marker")?.Get<Image>();

    private static void ShowMark(Button key, bool shown) => key.Node.Child("Marker")?.SetActive(shown);
}
