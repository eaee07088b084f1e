using System.Numerics;
using Quorlind.Engine;

namespace Quorlind;

public static partial class RareFunctions
{
    /// <summary>Printing a melody with its staff as a scene object of its own.</summary>
    public static partial class DisplayNotation
    {
        /// <summary>A new object printing the melody with the top staff line starting at <paramref name="_position"/>; the caller owns it.</summary>
        public static Node DisplayMelody(MelodyProperties _melody, Vector2 _position, int _order,
            StaveColorProperties _staveColorProperties, MelodyColorProperties _melodyColorProperties)
        {
            var node = Scene.CreateNode("Melody");
            var controller = node.Add<MelodyController>();
            controller.PrintMelodyIncludeStaves(_melody, new Vector3(_position, 0), Definitions.HorizontalOwerflow.Owerflow, false,
                _staveColorProperties, _melodyColorProperties, _order);
            return node;
        }
    }
}
