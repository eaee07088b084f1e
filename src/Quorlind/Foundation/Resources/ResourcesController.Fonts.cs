using Quorlind.Engine;
using Quorlind.Engine.Rendering;

namespace Quorlind;

public static partial class ResourcesController
{
    /// <summary>The app's bundled fonts, by their asset paths.</summary>
    public static class Fonts
    {
        /// <summary>The text font (every English and Turkish letter); labels use it unless given another.</summary>
        public const string TextPath = "Fonts/NotoSans-Regular.ttf";
        public const string TextBoldPath = "Fonts/NotoSans-Bold.ttf";
        /// <summary>The music font (SMuFL code points).</summary>
        public const string MusicPath = "Fonts/Bravura.otf";

        public static Font? TextFont => Assets.Font(TextPath);
        public static Font? TextBoldFont => Assets.Font(TextBoldPath);
        public static Font? MusicFont => Assets.Font(MusicPath);
    }
}
