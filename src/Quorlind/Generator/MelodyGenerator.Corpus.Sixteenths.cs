namespace Quorlind;

public partial class MelodyGenerator
{
    public static partial class Dictionaries
    {
        public partial class Definitions
        {
            // The patterns of four sixteenths and of an eighth with two sixteenths are not written yet:
            // until they are, these lists are built empty.
            private static string[] r16161616Texts11() => [];
            private static string[] r16161616Texts15() => [];
            private static string[] r16161616Texts51() => [];
            private static string[] r16161616Texts55() => [];
            private static string[] r16161616Texts54() => [];
            private static string[] r16161616Texts44() => [];
            private static string[] r16161616Texts45() => [];
            private static string[] r16161616Texts41() => [];
            private static string[] r16161616Texts14() => [];
            private static string[] r81616Texts11() => [];
            private static string[] r81616Texts15() => [];
            private static string[] r81616Texts51() => [];
            private static string[] r81616Texts55() => [];
            private static string[] r81616Texts54() => [];
            private static string[] r81616Texts44() => [];
            private static string[] r81616Texts45() => [];
            private static string[] r81616Texts41() => [];
            private static string[] r81616Texts14() => [];
            private static string[] r16168Texts11() => [];
            private static string[] r16168Texts15() => [];
            private static string[] r16168Texts14() => [];
            private static string[] r16168Texts55() => [];
            private static string[] r16168Texts51() => [];
            private static string[] r16168Texts44() => [];
            private static string[] r16168Texts41() => [];
            private static string[] r16168Texts45() => [];
            private static string[] r16816Texts11() => [];
            private static string[] r16816Texts15() => [];
            private static string[] r16816Texts14() => [];
            private static string[] r16816Texts55() => [];
            private static string[] r16816Texts51() => [];
            private static string[] r16816Texts44() => [];
            private static string[] r16816Texts41() => [];
            private static string[] r16816Texts45() => [];
        }
    }
}
