namespace Quorlind;

public static partial class oConstants
{
    /// <summary>Layout constants of the notation; the renderer's own join this holder from its files.</summary>
    public static partial class NotationStuff
    {
        public static partial class DisplayProperties
        {
            /// <summary>Display constants of the notation editor.</summary>
            public static partial class InputModule
            {
                /// <summary>Fraction of the screen width taken by the button column on the right.</summary>
                public const float XScaleOfMelodyInputModuleButtonsRight = 0.2f;
                /// <summary>Fraction of the screen height taken by the button row at the bottom.</summary>
                public const float YScaleOfMelodyInputModuleButtonsDown = 0.3f;
                /// <summary>Empty world units left and right of the staff when the camera is fitted.</summary>
                public const float staveLeftRightEmptySpaceOffset = 0.5f;
                /// <summary>How far the camera size may pass its zoom limit before it springs back.</summary>
                public const float baloonEffectSizeOnOrthographicSize = 0.5f;
                /// <summary>How far the camera may pass its left and right limits before it springs back.</summary>
                public const float ballonEffectSizeOnCamXPos = 1.0f;
                /// <summary>Finger movement to horizontal camera movement.</summary>
                public const float slideMultiplierInAxisX = 1.0f;
                /// <summary>Depth of the provisional note circle and its ledger lines under the cursor.</summary>
                public const float tempNoteCircleAndAdditionalLineZ = -10f;
                /// <summary>Depth of the hint note circles and ledger lines of a dictation.</summary>
                public const float showedNotesForDictationNoteCircleAndAdditionalLinesZ = -9f;
            }
        }
    }
}
