/*
 * Builds the coloured materials for drawing notation, each a clone of one of two bases, opaque or
 * faded. BaseFor picks the base from an alpha, and the static class clones it and sets the colour.
 * StaveColorProperties and MelodyColorProperties do this in bulk: their constructors clone the
 * base once into mainMaterial, then copy that clone for every part with its own colour. The note
 * drawing reads the melody set to paint heads, accidentals, dots, ledger lines and rests.
 */
using Quorlind.Engine.Rendering;

namespace Quorlind;

/// <summary>Notation materials made from one colour.</summary>
public static class MaterialNotationController
{
    /// <summary>A new material of the colour: a copy of the faded base unless the alpha is exactly 1.</summary>
    public static Material MaterialViaSimpleColor(Color _color)
    {
        var m = BaseFor(_color.A).Clone();
        m.Color = _color;
        return m;
    }

    /// <summary>
    /// The comparison is exact: 1 gives the opaque base, while 0.999 already gives the faded one.
    /// Where the resource is null, the engine's own base of the same kind stands in. The result is
    /// the base itself, so callers clone it before setting a colour.
    /// </summary>
    internal static Material BaseFor(float alpha) =>
        (alpha == 1f ? ResourcesController.Materials.BasicColorMaterial : ResourcesController.Materials.FadedColorMaterial)
        ?? (alpha == 1f ? Material.OpaqueBase : Material.FadedBase);

    internal static Material Copy(Material main, Color color)
    {
        var m = main.Clone();
        m.Color = color;
        return m;
    }
}

/// <summary>The materials of a staff: clef, key and time signatures, lines and measure numbers.</summary>
public sealed class StaveColorProperties
{
    /// <summary>The copy of the base material the others are copied from; never on an object.</summary>
    public Material mainMaterial;
    public Material clefMaterial;
    public Material modifiersMaterial;
    public Material timeMaterial;
    public Material HorizontalLinesMaterial;
    public Material VerticalLinesMaterial;
    public Material MeasureCountPrefabMaterial;

    public StaveColorProperties(Color _color)
        : this(_color, _color, _color, _color, _color, _color, _color.A)
    {
    }

    /// <summary>
    /// _alpha only chooses the base and is not written into the colours: with _alpha 1 and a clef
    /// colour of alpha 0.5, the clef gets a copy of the opaque base holding alpha 0.5.
    /// </summary>
    public StaveColorProperties(Color clefColor, Color modifierColor, Color timeColor, Color horizontalLineColor,
        Color verticalLineColor, Color measureCountPrefabColor, float _alpha)
    {
        // Has to come first, since every copy below clones this field.
        mainMaterial = MaterialNotationController.BaseFor(_alpha).Clone();
        clefMaterial = MaterialNotationController.Copy(mainMaterial, clefColor);
        modifiersMaterial = MaterialNotationController.Copy(mainMaterial, modifierColor);
        timeMaterial = MaterialNotationController.Copy(mainMaterial, timeColor);
        HorizontalLinesMaterial = MaterialNotationController.Copy(mainMaterial, horizontalLineColor);
        VerticalLinesMaterial = MaterialNotationController.Copy(mainMaterial, verticalLineColor);
        MeasureCountPrefabMaterial = MaterialNotationController.Copy(mainMaterial, measureCountPrefabColor);
    }
}

/// <summary>The materials of a melody's glyphs.</summary>
public sealed class MelodyColorProperties
{
    /// <summary>
    /// Keeps the colour of its base; none of the constructor's colours is set on it.
    /// </summary>
    public Material mainMaterial;
    public Material noteCircleMaterial;
    public Material stemMaterial;
    public Material modifierMaterial;
    /// <summary>Flags and beams.</summary>
    public Material flagMaterial;
    public Material tuplet3SignMaterial;
    public Material slurMaterial;
    /// <summary>
    /// For the dots of notes only; a rest's dot is painted with restMaterial.
    /// </summary>
    public Material dotMaterial;
    /// <summary>Ledger lines.</summary>
    public Material additionalLineMaterial;
    public Material restMaterial;

    /// <summary>
    /// The one colour's alpha also picks the base, so a colour of alpha 0.5 gives nine faded
    /// copies.
    /// </summary>
    public MelodyColorProperties(Color _color)
        : this(_color, _color, _color, _color, _color, _color, _color, _color, _color, _color.A)
    {
    }

    public MelodyColorProperties(Color noteCircleColor, Color stemColor, Color modifierColor, Color flagColor, Color tuplet3SignColor,
        Color slurColor, Color dotColor, Color additionalLineColor, Color restColor, float _alpha)
    {
        mainMaterial = MaterialNotationController.BaseFor(_alpha).Clone();
        noteCircleMaterial = MaterialNotationController.Copy(mainMaterial, noteCircleColor);
        stemMaterial = MaterialNotationController.Copy(mainMaterial, stemColor);
        modifierMaterial = MaterialNotationController.Copy(mainMaterial, modifierColor);
        flagMaterial = MaterialNotationController.Copy(mainMaterial, flagColor);
        tuplet3SignMaterial = MaterialNotationController.Copy(mainMaterial, tuplet3SignColor);
        slurMaterial = MaterialNotationController.Copy(mainMaterial, slurColor);
        dotMaterial = MaterialNotationController.Copy(mainMaterial, dotColor);
        additionalLineMaterial = MaterialNotationController.Copy(mainMaterial, additionalLineColor);
        restMaterial = MaterialNotationController.Copy(mainMaterial, restColor);
    }
}
