using Quorlind.Engine;
using Theory = Quorlind.Definitions;

namespace Quorlind;

public partial class MelodyGenerator
{
    public static partial class Dictionaries
    {
        /// <summary>
        /// The pattern corpus: major-key melodic patterns, one list per rhythmic pattern and cadence pair, and the
        /// index the generator reads them through. A field is named rhythmic pattern + maj/min + the digits of the
        /// cell's and the next cell's cadence degree (1 for I, 4 for IV, 5 for V). Built once per process by
        /// <see cref="Initialize"/> and never changed; a host may hand the generator a corpus of its own.
        /// </summary>
        public partial class Definitions
        {
            private static readonly Lock s_buildGate = new();
            private static Definitions? s_built;

            /// <summary>A corpus of only <paramref name="index"/>; its own lists stay as declared.</summary>
            public Definitions(Dictionary<Theory.MAJORMINOR, Dictionary<RM, Dictionary<CD, Dictionary<CD, List<List<note>>>>>> index)
            {
                GeneralDictionary = index ?? throw new ArgumentNullException(nameof(index));
            }

            /// <summary>mode → rhythmic pattern → cell's cadence degree → next cell's cadence degree → pattern list.</summary>
            public readonly Dictionary<Theory.MAJORMINOR, Dictionary<RM, Dictionary<CD, Dictionary<CD, List<List<note>>>>>> GeneralDictionary;

            /// <summary>Builds the process's corpus if it is not built yet; every later call finds the same one.</summary>
            public static void Initialize()
            {
                if (Volatile.Read(ref s_built) != null)
                    return;
                lock (s_buildGate)
                    s_built ??= new Definitions();
            }

            /// <summary>True once <see cref="Initialize"/> has built the process's corpus.</summary>
            public static bool IsBuilt => Volatile.Read(ref s_built) != null;

            /// <summary>The process's corpus, built by <see cref="Initialize"/>.</summary>
            public static Definitions Built => Volatile.Read(ref s_built)
                ?? throw new InvalidOperationException("The pattern corpus is not built yet: run Dictionaries.Definitions.Initialize first.");

            /// <summary>The corpus the generator reads: the current host's own when it was given one, else the built one.</summary>
            public static Definitions Current =>
                EngineHost.CurrentOrNull != null && AppState.Of<HostCorpus>().Corpus is { } own ? own : Built;

            /// <summary>Gives the current host a corpus of its own (null: the built one again).</summary>
            public static void UseOnThisHost(Definitions? corpus) => AppState.Of<HostCorpus>().Corpus = corpus;

            private sealed class HostCorpus { public Definitions? Corpus; }

            // Fields without a list of their own (no corpus for the pattern) stay null or keep their empty list.
#pragma warning disable CS0169, CS0414, CS0649
            private readonly List<List<note>>? r2dmaj11;
            private readonly List<List<note>>? r2dmaj15;
            private readonly List<List<note>>? r2dmaj51;
            private readonly List<List<note>>? r2dmaj55;
            private readonly List<List<note>>? r2dmaj54;
            private readonly List<List<note>>? r2dmaj44;
            private readonly List<List<note>>? r2dmaj45;
            private readonly List<List<note>>? r2dmaj41;
            private readonly List<List<note>>? r2dmaj14;

            private readonly List<List<note>>? r2maj11;
            private readonly List<List<note>>? r2maj15;
            private readonly List<List<note>>? r2maj51;
            private readonly List<List<note>>? r2maj55;
            private readonly List<List<note>>? r2maj54;
            private readonly List<List<note>>? r2maj44;
            private readonly List<List<note>>? r2maj45;
            private readonly List<List<note>>? r2maj41;
            private readonly List<List<note>>? r2maj14;

            private readonly List<List<note>>? r4d8maj11;
            private readonly List<List<note>>? r4d8maj15;
            private readonly List<List<note>>? r4d8maj51;
            private readonly List<List<note>>? r4d8maj55;
            private readonly List<List<note>>? r4d8maj54;
            private readonly List<List<note>>? r4d8maj44;
            private readonly List<List<note>>? r4d8maj45;
            private readonly List<List<note>>? r4d8maj41;
            private readonly List<List<note>>? r4d8maj14;

            private readonly List<List<note>>? r84dmaj11;
            private readonly List<List<note>>? r84dmaj15;
            private readonly List<List<note>>? r84dmaj51;
            private readonly List<List<note>>? r84dmaj55;
            private readonly List<List<note>>? r84dmaj54;
            private readonly List<List<note>>? r84dmaj44;
            private readonly List<List<note>>? r84dmaj45;
            private readonly List<List<note>>? r84dmaj41;
            private readonly List<List<note>>? r84dmaj14;

            private readonly List<List<note>>? r4maj11;
            private readonly List<List<note>>? r4maj15;
            private readonly List<List<note>>? r4maj51;
            private readonly List<List<note>>? r4maj55;
            private readonly List<List<note>>? r4maj54;
            private readonly List<List<note>>? r4maj44;
            private readonly List<List<note>>? r4maj45;
            private readonly List<List<note>>? r4maj41;
            private readonly List<List<note>>? r4maj14;

            private readonly List<List<note>>? r88maj11;
            private readonly List<List<note>>? r88maj15;
            private readonly List<List<note>>? r88maj51;
            private readonly List<List<note>>? r88maj55;
            private readonly List<List<note>>? r88maj54;
            private readonly List<List<note>>? r88maj44;
            private readonly List<List<note>>? r88maj45;
            private readonly List<List<note>>? r88maj41;
            private readonly List<List<note>>? r88maj14;

            public readonly List<List<note>>? r16161616maj11;
            public readonly List<List<note>>? r16161616maj15;
            public readonly List<List<note>>? r16161616maj51;
            public readonly List<List<note>>? r16161616maj55;
            public readonly List<List<note>>? r16161616maj54;
            public readonly List<List<note>>? r16161616maj44;
            public readonly List<List<note>>? r16161616maj45;
            public readonly List<List<note>>? r16161616maj41;
            public readonly List<List<note>>? r16161616maj14;

            private readonly List<List<note>>? r81616maj11;
            private readonly List<List<note>>? r81616maj15;
            private readonly List<List<note>>? r81616maj51;
            private readonly List<List<note>>? r81616maj55;
            private readonly List<List<note>>? r81616maj54;
            private readonly List<List<note>>? r81616maj44;
            private readonly List<List<note>>? r81616maj45;
            private readonly List<List<note>>? r81616maj41;
            private readonly List<List<note>>? r81616maj14;

            private readonly List<List<note>>? r16168maj11;
            private readonly List<List<note>>? r16168maj15;
            private readonly List<List<note>>? r16168maj14;
            private readonly List<List<note>>? r16168maj55;
            private readonly List<List<note>>? r16168maj51;
            private readonly List<List<note>>? r16168maj54;
            private readonly List<List<note>>? r16168maj44;
            private readonly List<List<note>>? r16168maj41;
            private readonly List<List<note>>? r16168maj45;

            private readonly List<List<note>>? r16816maj11;
            private readonly List<List<note>>? r16816maj15;
            private readonly List<List<note>>? r16816maj14;
            private readonly List<List<note>>? r16816maj55;
            private readonly List<List<note>>? r16816maj51;
            private readonly List<List<note>>? r16816maj54;
            private readonly List<List<note>>? r16816maj44;
            private readonly List<List<note>>? r16816maj41;
            private readonly List<List<note>>? r16816maj45;
            private readonly List<List<note>>? r8883maj;
            private readonly List<List<note>>? r8d16maj;
            private readonly List<List<note>>? r168dmaj;
            private readonly List<List<note>>? rR16161616maj;
            private readonly List<List<note>>? rR16816maj;
            private readonly List<List<note>>? rR16168maj;
            private readonly List<List<note>>? rR88maj;
            private readonly List<List<note>>? rR81616maj;
            private readonly List<List<note>>? rR8d16maj;

            private readonly List<List<note>>? r4dmaj11;
            private readonly List<List<note>>? r4dmaj15;
            private readonly List<List<note>>? r4dmaj51;
            private readonly List<List<note>>? r4dmaj55;
            private readonly List<List<note>>? r4dmaj54;
            private readonly List<List<note>>? r4dmaj44;
            private readonly List<List<note>>? r4dmaj45;
            private readonly List<List<note>>? r4dmaj41;
            private readonly List<List<note>>? r4dmaj14;
            private readonly List<List<note>> r48maj = new();
            private readonly List<List<note>> r84maj = new();
            private readonly List<List<note>> r161616161616maj = new();
            private readonly List<List<note>> r161688maj = new();
            private readonly List<List<note>> r816168maj = new();
            private readonly List<List<note>> r161616168maj = new();
            private readonly List<List<note>> r8d168maj = new();
            private readonly List<List<note>> r8d161616maj = new();
            private readonly List<List<note>> r88d16maj = new();
            private readonly List<List<note>> r8816maj = new();
            private readonly List<List<note>> r161681616maj = new();
            private readonly List<List<note>> r16168d16maj = new();
            private readonly List<List<note>> r41616maj = new();
            private readonly List<List<note>> r16164maj11 = new();

            private readonly List<List<note>> r2dmin = new();
            private readonly List<List<note>> r2min = new();
            private readonly List<List<note>> r4d8min = new();
            private readonly List<List<note>> r84dmin = new();
            private readonly List<List<note>> r4min = new();
            private readonly List<List<note>> r88min = new();
            private readonly List<List<note>> r16161616min = new();
            private readonly List<List<note>> r81616min = new();
            private readonly List<List<note>> r16168min = new();
            private readonly List<List<note>> r16816min = new();
            private readonly List<List<note>> r8883min = new();
            private readonly List<List<note>> r8d16min = new();
            private readonly List<List<note>> r168dmin = new();
            private readonly List<List<note>> rR16161616min = new();
            private readonly List<List<note>> rR16816min = new();
            private readonly List<List<note>> rR16168min = new();
            private readonly List<List<note>> rR88min = new();
            private readonly List<List<note>> rR81616min = new();
            private readonly List<List<note>> rR8d16min = new();
            private readonly List<List<note>> r4dmin = new();
            private readonly List<List<note>> r48min = new();
            private readonly List<List<note>> r84min = new();
            private readonly List<List<note>> r161616161616min = new();
            private readonly List<List<note>> r161688min = new();
            private readonly List<List<note>> r816168min = new();
            private readonly List<List<note>> r161616168min = new();
            private readonly List<List<note>> r8d168min = new();
            private readonly List<List<note>> r8d161616min = new();
            private readonly List<List<note>> r88d16min = new();
            private readonly List<List<note>> r8816min = new();
            private readonly List<List<note>> r161681616min = new();
            private readonly List<List<note>> r16168d16min = new();
            private readonly List<List<note>> r41616min = new();
            private readonly List<List<note>> r16164min = new();
#pragma warning restore CS0169, CS0414, CS0649

            /// <summary>Builds every corpus list, stores each into its field or fields, then links the index.</summary>
            public Definitions()
            {
                // The nine shared lists, each filled before it is stored into the fields of its digit pair.
                var shared11 = Parse(SharedTexts11());
                var shared15 = Parse(SharedTexts15());
                var shared51 = Parse(SharedTexts51());
                var shared55 = Parse(SharedTexts55());
                var shared54 = Parse(SharedTexts54());
                var shared44 = Parse(SharedTexts44());
                var shared45 = Parse(SharedTexts45());
                var shared41 = Parse(SharedTexts41());
                var shared14 = Parse(SharedTexts14());

                r2dmaj11 = r2maj11 = r4d8maj11 = r84dmaj11 = r4maj11 = r4dmaj11 = shared11;
                r2dmaj15 = r2maj15 = r4d8maj15 = r84dmaj15 = r4maj15 = r4dmaj15 = shared15;
                r2dmaj51 = r2maj51 = r4d8maj51 = r84dmaj51 = r4maj51 = r4dmaj51 = shared51;
                r2dmaj55 = r2maj55 = r4d8maj55 = r84dmaj55 = r4maj55 = r4dmaj55 = shared55;
                r2dmaj54 = r2maj54 = r4d8maj54 = r84dmaj54 = r4maj54 = r4dmaj54 = shared54;
                r2dmaj44 = r2maj44 = r4d8maj44 = r84dmaj44 = r4maj44 = r4dmaj44 = shared44;
                r2dmaj45 = r2maj45 = r4d8maj45 = r84dmaj45 = r4maj45 = r4dmaj45 = shared45;
                r2dmaj41 = r2maj41 = r4d8maj41 = r84dmaj41 = r4maj41 = r4dmaj41 = shared41;
                r2dmaj14 = r2maj14 = r4d8maj14 = r84dmaj14 = r4maj14 = r4dmaj14 = shared14;

                // Every other list is stored into its field first and filled afterwards.
                r88maj11 = []; Append(r88maj11, r88Texts11());
                r88maj15 = []; Append(r88maj15, r88Texts15());
                r88maj51 = []; Append(r88maj51, r88Texts51());
                r88maj55 = []; Append(r88maj55, r88Texts55());
                r88maj54 = []; Append(r88maj54, r88Texts54());
                r88maj44 = []; Append(r88maj44, r88Texts44());
                r88maj45 = []; Append(r88maj45, r88Texts45());
                r88maj41 = []; Append(r88maj41, r88Texts41());
                r88maj14 = []; Append(r88maj14, r88Texts14());

                r16161616maj11 = []; Append(r16161616maj11, r16161616Texts11());
                r16161616maj15 = []; Append(r16161616maj15, r16161616Texts15());
                r16161616maj51 = []; Append(r16161616maj51, r16161616Texts51());
                r16161616maj55 = []; Append(r16161616maj55, r16161616Texts55());
                r16161616maj54 = []; Append(r16161616maj54, r16161616Texts54());
                r16161616maj44 = []; Append(r16161616maj44, r16161616Texts44());
                r16161616maj45 = []; Append(r16161616maj45, r16161616Texts45());
                r16161616maj41 = []; Append(r16161616maj41, r16161616Texts41());
                r16161616maj14 = []; Append(r16161616maj14, r16161616Texts14());

                r81616maj11 = []; Append(r81616maj11, r81616Texts11());
                r81616maj15 = []; Append(r81616maj15, r81616Texts15());
                r81616maj51 = []; Append(r81616maj51, r81616Texts51());
                r81616maj55 = []; Append(r81616maj55, r81616Texts55());
                r81616maj54 = []; Append(r81616maj54, r81616Texts54());
                r81616maj44 = []; Append(r81616maj44, r81616Texts44());
                r81616maj45 = []; Append(r81616maj45, r81616Texts45());
                r81616maj41 = []; Append(r81616maj41, r81616Texts41());
                r81616maj14 = []; Append(r81616maj14, r81616Texts14());

                r16168maj11 = []; Append(r16168maj11, r16168Texts11());
                r16168maj15 = []; Append(r16168maj15, r16168Texts15());
                r16168maj14 = []; Append(r16168maj14, r16168Texts14());
                r16168maj55 = []; Append(r16168maj55, r16168Texts55());
                r16168maj51 = []; Append(r16168maj51, r16168Texts51());
                r16168maj44 = []; Append(r16168maj44, r16168Texts44());
                r16168maj41 = []; Append(r16168maj41, r16168Texts41());
                r16168maj45 = []; Append(r16168maj45, r16168Texts45());

                r16816maj11 = []; Append(r16816maj11, r16816Texts11());
                r16816maj15 = []; Append(r16816maj15, r16816Texts15());
                r16816maj14 = []; Append(r16816maj14, r16816Texts14());
                r16816maj55 = []; Append(r16816maj55, r16816Texts55());
                r16816maj51 = []; Append(r16816maj51, r16816Texts51());
                r16816maj44 = []; Append(r16816maj44, r16816Texts44());
                r16816maj41 = []; Append(r16816maj41, r16816Texts41());
                r16816maj45 = []; Append(r16816maj45, r16816Texts45());

                // The index, built from the inside out and stored last.
                var major = new Dictionary<RM, Dictionary<CD, Dictionary<CD, List<List<note>>>>>
                {
                    [RM.r2d] = Cells(r2dmaj11, r2dmaj15, r2dmaj14, r2dmaj41, r2dmaj45, r2dmaj44, r2dmaj51, r2dmaj55, r2dmaj54),
                    [RM.r2] = Cells(r2maj11, r2maj15, r2maj14, r2maj41, r2maj45, r2maj44, r2maj51, r2maj55, r2maj54),
                    [RM.r4d8] = Cells(r4d8maj11, r4d8maj15, r4d8maj14, r4d8maj41, r4d8maj45, r4d8maj44, r4d8maj51, r4d8maj55, r4d8maj54),
                    [RM.r84d] = Cells(r84dmaj11, r84dmaj15, r84dmaj14, r84dmaj41, r84dmaj45, r84dmaj44, r84dmaj51, r84dmaj55, r84dmaj54),
                    [RM.r4] = Cells(r4maj11, r4maj15, r4maj14, r4maj41, r4maj45, r4maj44, r4maj51, r4maj55, r4maj54),
                    [RM.r88] = Cells(r88maj11, r88maj15, r88maj14, r88maj41, r88maj45, r88maj44, r88maj51, r88maj55, r88maj54),
                    [RM.r16161616] = Cells(r16161616maj11, r16161616maj15, r16161616maj14, r16161616maj41, r16161616maj45, r16161616maj44, r16161616maj51, r16161616maj55, r16161616maj54),
                    [RM.r81616] = Cells(r81616maj11, r81616maj15, r81616maj14, r81616maj41, r81616maj45, r81616maj44, r81616maj51, r81616maj55, r81616maj54),
                };
                GeneralDictionary = new Dictionary<Theory.MAJORMINOR, Dictionary<RM, Dictionary<CD, Dictionary<CD, List<List<note>>>>>>
                {
                    [Theory.MAJORMINOR.Major] = major,
                };
            }

            private static List<List<note>> Parse(string[] texts)
            {
                var list = new List<List<note>>(texts.Length);
                Append(list, texts);
                return list;
            }

            private static void Append(List<List<note>> list, string[] texts)
            {
                foreach (string text in texts)
                    list.Add(n(text));
            }

            // Next-cell degrees go in the order I, V, IV under each cell degree I, IV, V.
            private static Dictionary<CD, Dictionary<CD, List<List<note>>>> Cells(
                List<List<note>>? from1To1, List<List<note>>? from1To5, List<List<note>>? from1To4,
                List<List<note>>? from4To1, List<List<note>>? from4To5, List<List<note>>? from4To4,
                List<List<note>>? from5To1, List<List<note>>? from5To5, List<List<note>>? from5To4) => new()
            {
                [CD.I] = Next(from1To1, from1To5, from1To4),
                [CD.IV] = Next(from4To1, from4To5, from4To4),
                [CD.V] = Next(from5To1, from5To5, from5To4),
            };

            private static Dictionary<CD, List<List<note>>> Next(
                List<List<note>>? toI, List<List<note>>? toV, List<List<note>>? toIV) => new()
            {
                [CD.I] = toI ?? throw new InvalidOperationException("An indexed pattern list was not built."),
                [CD.V] = toV ?? throw new InvalidOperationException("An indexed pattern list was not built."),
                [CD.IV] = toIV ?? throw new InvalidOperationException("An indexed pattern list was not built."),
            };
        }
    }
}
