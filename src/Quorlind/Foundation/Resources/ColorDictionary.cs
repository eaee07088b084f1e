/*
 * Holds both colour palettes as plain fields and fills them by name. Parse turns the JSON text
 * into a name-to-colour map, Apply writes that map into the fields of one record, and Field reads
 * a single colour back. BuildColorDefine calls Parse before it adds the component, so definitions
 * that fail to parse leave the node without a record, and the palettes then fall back to grey.
 */
using System.Text.Json;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;

namespace Quorlind;

/// <summary>The colour-definition record: both palettes, each colour red, green, blue, alpha in 0..1.</summary>
public sealed class ColorDictionary : Component
{
    /// <summary>
    /// The d fields feed the dark palette and the l fields the light one. Each name is also a JSON
    /// key and an entry of FieldNames, so odd spellings such as dTurqoise must stay the same in all
    /// three.
    /// </summary>
    public Color dBackGround;
    public Color dTrnsprntBackPanel;
    public Color dForward;
    public Color dGreen;
    public Color dOrange;
    public Color dBlue;
    public Color dPink;
    public Color dYellow;
    public Color dTurqoise;
    public Color dDarkPeriwinkle;
    public Color dGrey;
    public Color dRed;
    public Color dWhite;
    public Color dSelected;
    public Color dNonSelected;
    public Color dToggle;
    public Color dDropDownBackGround;
    public Color dDropDownTemplateBackGround;
    public Color dSliderBackGround;
    public Color dSliderFillArea;
    public Color dSliderHandle;
    public Color dPianoWhiteKey;
    public Color dPianoBlackKey;
    public Color lBackGround;
    public Color lTrnsprntBackPanel;
    public Color lForward;
    public Color lGreen;
    public Color lDarkGreen;
    public Color lOrange;
    public Color lDarkOrange;
    public Color lBlue;
    public Color lDarkBlue;
    public Color lPink;
    public Color lDarkPink;
    public Color lYellow;
    public Color lDarkYellow;
    public Color lTurqoise;
    public Color lDarkTurqoise;
    public Color lPeriwinkle;
    public Color lDarkPeriwinkle;
    public Color lGrey;
    public Color lDarkGrey;
    public Color lRed;
    public Color lDarkRed;
    public Color lWhite;
    public Color lSelected;
    public Color lNonSelected;
    public Color lToggle;
    public Color lDropDownBackGround;
    public Color lDropDownTemplateBackGround;
    public Color lSliderBackGround;
    public Color lSliderFillArea;
    public Color lSliderHandle;
    public Color lPianoWhiteKey;
    public Color lPianoBlackKey;

    /// <summary>
    /// Parse demands exactly these keys. A field left out of this list is not read from the JSON
    /// and keeps its default colour.
    /// </summary>
    public static IReadOnlyList<string> FieldNames { get; } = new[]
    {
        "dBackGround", "dTrnsprntBackPanel", "dForward", "dGreen", "dOrange", "dBlue", "dPink", "dYellow", "dTurqoise", "dDarkPeriwinkle", "dGrey", "dRed", "dWhite", "dSelected", "dNonSelected", "dToggle", "dDropDownBackGround", "dDropDownTemplateBackGround", "dSliderBackGround", "dSliderFillArea", "dSliderHandle", "dPianoWhiteKey", "dPianoBlackKey", "lBackGround", "lTrnsprntBackPanel", "lForward", "lGreen", "lDarkGreen", "lOrange", "lDarkOrange", "lBlue", "lDarkBlue", "lPink", "lDarkPink", "lYellow", "lDarkYellow", "lTurqoise", "lDarkTurqoise", "lPeriwinkle", "lDarkPeriwinkle", "lGrey", "lDarkGrey", "lRed", "lDarkRed", "lWhite", "lSelected", "lNonSelected", "lToggle", "lDropDownBackGround", "lDropDownTemplateBackGround", "lSliderBackGround", "lSliderFillArea", "lSliderHandle", "lPianoWhiteKey", "lPianoBlackKey"
    };

    /// <summary>Reads the colours from a JSON object of "#RRGGBBAA" strings; a missing or bad field is an error.</summary>
    public static Dictionary<string, Color> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var colours = new Dictionary<string, Color>();
        foreach (var name in FieldNames)
        {
            // A JSON null or number counts as missing too, because only a string value passes.
            // Keys outside FieldNames are ignored.
            if (!doc.RootElement.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
                throw new FormatException($"Colour '{name}' is missing.");
            // GetString cannot give null here, since the kind was checked just above.
            colours[name] = Color.FromHex(value.GetString()!);
        }
        return colours;
    }

    /// <summary>The colour of a field by its name.</summary>
    public Color Field(string name) => (Color)typeof(ColorDictionary).GetField(name)!.GetValue(this)!;

    /// <summary>
    /// Each key must name a public field of this class, as the keys from Parse do; for another name
    /// GetField gives null and the call throws. Fields without a key keep their value.
    /// </summary>
    public void Apply(IReadOnlyDictionary<string, Color> colours)
    {
        foreach (var (name, colour) in colours)
            typeof(ColorDictionary).GetField(name)!.SetValue(this, colour);
    }
}
