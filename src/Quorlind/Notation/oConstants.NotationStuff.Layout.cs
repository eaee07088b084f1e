namespace Quorlind;

public static partial class oConstants
{
    /// <summary>Sizes and distances of the notation in world units; depth factors of the glyph kinds.</summary>
    public static partial class NotationStuff
    {
        public const float ClefLength = 1.0f;
        public const float PerModifierLength = 0.15f;
        public const float TimeIndicatorLength = 0.3f;
        /// <summary>Distance between two adjacent staff lines; one staff step is half of it.</summary>
        public const float NoteYLength = 0.25f;
        /// <summary>Distance between two adjacent slots.</summary>
        public const float NoteXLength = 0.45f;
        public const float NoteXLengthModifierForChordTypedMelodies = 0.25f;
        /// <summary>Empty space between a bar line and the first or last slot of its measure.</summary>
        public const float MeasureLeftRigthNullSpace = 0.6f;
        public const float StaveThickness = 0.03f;
        public const float ChannelDistance = 2.0f;
        public const float StaveDistance = 2.0f;
        /// <summary>Screen pixels per slot assumed when a staff is broken into rows.</summary>
        public const float max16NotePixel = 40.0f;
        public const float lastVerticalVerticalEndThicknessMultiplier = 2.0f;
        public const float distanceBetweenLastThickLineAndBeforeLastVerticalLine = 0.15f;
        public const float dotDistanceToRestAndNotes = 0.4f;
        public const float ModifierDistanceToNote = 0.16f;
        public const float AdditionalLineLength = 0.06f;
        /// <summary>The plain stem: three and a half spaces.</summary>
        public const float StemLength = 3.5f * NoteYLength;
        /// <summary>x offset of an up stem from its slot: the head's width.</summary>
        public const float noteXStemLength = 0.25f;
        public const float StemThickness = 0.04f;
        public const float FlagDistanceOn16Notes = 0.15f;
        /// <summary>Beam thickness: half a space.</summary>
        public const float FlagThickness = 0.5f * NoteYLength;
        /// <summary>Clear space between the first and the second beam: a quarter space.</summary>
        public const float BeamGap = 0.25f * NoteYLength;
        /// <summary>From the first beam's middle to the second beam's near edge.</summary>
        public const float FlagDistance = FlagThickness / 2 + BeamGap;
        /// <summary>Length of a secondary beam stub.</summary>
        public const float SingleFlagLength = 0.15f;

        // Depth: a glyph lies at z = -Order - OrderMinimumDistance × the factor of its kind.
        public const float OrderMinimumDistance = 0.2f;
        public const float OrderNotes = 1.0f;
        public const float OrderModifiers = 1.0f;
        public const float OrderRests = 0.0f;
        public const float OrderStemsFlagsEtc = 0.0f;
        public const float OrderAdditionalLine = 0.0f;
        public const float OrderSlur = 0.0f;
        public const float OrderStaveLines = 0.0f;
        public const float OrderClefTimerModifiers = 1.0f;

        public const float DistanceBetweenTwoCloseNotesChord = 0.25f;
        public const float DistanceBetweenTwoCloseModifiersChord = 0.17f;

        /// <summary>Heights of the 1st to 7th sharp of a key signature (F C G D A E B), in line spacings from the top line.</summary>
        public static readonly float[] SharpModifierPositionsInSolClef = { 0.0f, -1.5f, 0.5f, -1.0f, -2.5f, -0.5f, -2.0f };
        /// <summary>Heights of the 1st to 7th flat (B E A D G C F), in line spacings from the top line.</summary>
        public static readonly float[] FlatModifierPositionsInSolClef = { -2.0f, -0.5f, -2.5f, -1.0f, -3.0f, -1.5f, -3.5f };

        /// <summary>The depth of a glyph of a print of depth order <paramref name="order"/>.</summary>
        public static float Depth(int order, float factor) => -order - OrderMinimumDistance * factor;

        public static partial class DisplayProperties
        {
            /// <summary>The standard notation colours, one set each for the staff and the melody.</summary>
            public static class Colors
            {
                public static readonly Engine.Rendering.Color Black = new(0.08f, 0.1f, 0.12f, 1f);

                // Per host: a new host has new base materials.
                private sealed class Sets
                {
                    public StaveColorProperties? Stave;
                    public MelodyColorProperties? Melody;
                }

                public static StaveColorProperties BlackStaveColor => AppState.Of<Sets>().Stave ??= new StaveColorProperties(Black);
                public static MelodyColorProperties BlackMelodyColor => AppState.Of<Sets>().Melody ??= new MelodyColorProperties(Black);
            }
        }
    }
}
