namespace Quorlind;

/// <summary>
/// The notation's geometry in one place, read by the drawing and by the spacing alike: the glyphs' extents as the
/// font draws them (measured once per host from the templates), the clear room the spacing keeps around glyphs,
/// and how many flags a note of a length carries.
/// </summary>
public static class NotationGeometry
{
    /// <summary>Clear room kept around the glyphs of a measure, for the melodies and the practice staffs alike.</summary>
    public static class Margins
    {
        /// <summary>Clear space between a bar line, the clef or the time signature and the first glyph after it.</summary>
        public const float BeforeFirstGlyph = 0.6f * oConstants.NotationStuff.NoteYLength;
        /// <summary>Room left after a measure's last glyph up to its bar line, when the glyphs decide its width.</summary>
        public const float AfterLastGlyph = 1.2f * oConstants.NotationStuff.NoteYLength;
    }

    /// <summary>How far a flag glyph overlaps its stem, so that no seam shows between them.</summary>
    public const float FlagOverlap = 0.0015f;

    /// <summary>The room of one measure of a practice staff besides its places: a place's width and a half either side.</summary>
    public const float PracticeMeasureStep = 1.6f;

    /// <summary>The flags of a lone note of the slot's length: two for a sixteenth, one for an eighth or a triplet member.</summary>
    public static int FlagsOf(notePositionProperties slot) => slot.Length switch
    {
        1 when slot.isTuplet => 1,
        1 => 2,
        2 or 3 => 1,
        _ => 0,
    };

    /// <summary>The glyph extents of the current host's templates.</summary>
    internal static Glyphs Metrics => AppState.Of<Glyphs>();

    /// <summary>Extents of the glyphs, measured once from the templates; defaults where a template is missing.</summary>
    internal sealed class Glyphs
    {
        /// <summary>The up-stem and down-stem flags about their origins (the stem's end).</summary>
        public readonly GlyphBox FlagUp, FlagDown;
        /// <summary>How far the flags reach from the stem's end towards the head, up-stem and down-stem.</summary>
        public readonly float FlagReachUp, FlagReachDown;
        /// <summary>The height of a tie's arch over its chord.</summary>
        public readonly float TieArch;
        /// <summary>The triplet "3" as drawn: its lowest point over its origin, its height and half its width.</summary>
        public readonly float ThreeBottom, ThreeHeight, ThreeHalfWidth;
        /// <summary>The width of the whole-note head.</summary>
        public readonly float WholeHeadWidth;

        public Glyphs()
        {
            var n = ResourcesController.NotationDisplayStuff.Notation.NoteFlagNormal;
            var r = ResourcesController.NotationDisplayStuff.Notation.NoteFlagReversed;
            FlagUp = n != null ? GlyphBox.Of(n) : default;
            FlagDown = r != null ? GlyphBox.Of(r) : default;
            FlagReachUp = n != null ? -FlagUp.MinY : oConstants.NotationStuff.StemLength;
            FlagReachDown = r != null ? FlagDown.MaxY : oConstants.NotationStuff.StemLength;
            var tie = ResourcesController.NotationDisplayStuff.Notation.Slur;
            TieArch = tie != null ? GlyphBox.Of(tie).MaxY - Math.Min(0, GlyphBox.Of(tie).MinY) : 0.16f;
            var three = ResourcesController.NotationDisplayStuff.Numbers.NumberViaInt(3);
            float scale = MeasurePositionController.TripletSignScale;
            if (three != null)
            {
                var b = GlyphBox.Of(three);
                (ThreeBottom, ThreeHeight, ThreeHalfWidth) = (b.MinY * scale, (b.MaxY - b.MinY) * scale, b.Width * scale / 2);
            }
            else (ThreeBottom, ThreeHeight, ThreeHalfWidth) = (0f, 0.225f, 0.09f);
            var whole = ResourcesController.NotationDisplayStuff.Notation.WholeNote;
            WholeHeadWidth = whole != null ? GlyphBox.Of(whole).Width : 0.3f;
        }
    }
}
