using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using NPT = Quorlind.Definitions.NotePositionType;

namespace Quorlind;

public static partial class RareFunctions
{
    public static partial class Melody
    {
        /// <summary>Semitone value of a slot where nothing sounds.</summary>
        public const int Silence = 9999;

        /// <summary>
        /// Per slot of the first channel: the semitone number that sounds there (<see cref="Silence"/> where none
        /// does), and through <paramref name="NoteLengths"/> the length of each note on its first slot, a tied chain
        /// of one pitch counted as one note (0 elsewhere).
        /// </summary>
        public static List<int> FrequencyAndNoteLengthListsOfMelody(MelodyProperties melody, out List<int> NoteLengths)
        {
            var slots = melody.FirstChannel.AllNotePositions;
            var pitches = new List<int>(slots.Count);
            for (int i = 0; i < slots.Count;)
            {
                var slot = slots[i];
                if (slot.Type != NPT.Note)
                {
                    pitches.Add(Silence);
                    i++;
                    continue;
                }
                int length = Math.Clamp(slot.Length, 1, slots.Count - i);
                int semitone = SemitoneOf(slot, i);
                for (int k = 0; k < length; k++) pitches.Add(semitone);
                i += length;
            }

            NoteLengths = new List<int>(slots.Count);
            for (int i = 0; i < slots.Count;)
            {
                var slot = slots[i];
                if (slot.Type != NPT.Note)
                {
                    NoteLengths.Add(0);
                    i++;
                    continue;
                }
                int total = slot.Length, current = i;
                if (slot.isSlur)
                {
                    int p = pitches[i];
                    while (slots[current].isSlur)
                    {
                        int next = current + slots[current].Length;
                        if (next >= slots.Count || slots[next].Type != NPT.Note || pitches[next] != p) break;
                        total += slots[next].Length;
                        current = next;
                    }
                }
                total = Math.Clamp(total, 1, slots.Count - i);
                NoteLengths.Add(total);
                for (int k = 1; k < total; k++) NoteLengths.Add(0);
                i += total;
            }
            return pitches;
        }

        // A note the semitone table cannot place sounds as nothing; it is logged and graded as silence.
        private static int SemitoneOf(notePositionProperties slot, int i)
        {
            if (slot.NotesInside.Count == 0)
            {
                Log.Error($"Grading: the note head at slot {i} holds no note; it counts as silence.");
                return Silence;
            }
            var note = slot.NotesInside[0];
            if (!oConstants.PlayConstants.TrySemitoneOf(note.Frequency, note.ModifierValue, out int semitone))
            {
                Log.Error($"Grading: staff position {note.Frequency} with alteration {note.ModifierValue} at slot {i} has no pitch; it counts as silence.");
                return Silence;
            }
            return semitone;
        }
    }

    public static partial class PracticeModules
    {
        /// <summary>Grading of a dictation answer against its target, and the marks on the printed answer.</summary>
        public static class Dictation
        {
            /// <summary>
            /// Grades <paramref name="checkedMelody"/> against <paramref name="mainMelody"/> slot by slot, pitch and
            /// rhythm apart. The counts, percentages and score come from the target's notes; the answer's maps mark
            /// the answer's notes.
            /// </summary>
            public static void CheckTwoMelodiesSimilarity(MelodyProperties mainMelody, MelodyProperties checkedMelody,
                out List<int> frequencyListOfMainMelody, out List<int> frequencyListOfCheckedMelody,
                out Dictionary<int, bool> rhythmicAccuracyOfCheckedMelody, out Dictionary<int, bool> frequencyAccuracyOfCheckedMelody,
                out Dictionary<int, bool> rhythmicAccuracyOfMainMelody, out Dictionary<int, bool> frequencyAccuracyOfMainMelody,
                out int totalNotesCountInMainMelody, out int rightFreqNotesCount, out int rightRhythmicNotesCount,
                out int percentOfRightFreqNotes, out int percentOfRightRhythmicNotes, out int totalScore)
            {
                frequencyListOfMainMelody = Melody.FrequencyAndNoteLengthListsOfMelody(mainMelody, out var mainLengths);
                frequencyListOfCheckedMelody = Melody.FrequencyAndNoteLengthListsOfMelody(checkedMelody, out var checkedLengths);
                var mainSlots = mainMelody.FirstChannel.AllNotePositions;
                var checkedSlots = checkedMelody.FirstChannel.AllNotePositions;
                int n = Math.Min(mainSlots.Count, checkedSlots.Count);
                if (mainSlots.Count != checkedSlots.Count)
                    Log.Error($"Grading: the answer has {checkedSlots.Count} slots and the target {mainSlots.Count}; only the first {n} are compared.");

                rhythmicAccuracyOfCheckedMelody = new();
                frequencyAccuracyOfCheckedMelody = new();
                for (int i = 0; i < n; i++)
                {
                    if (checkedLengths[i] <= 0) continue;
                    bool sameTuplet = mainSlots[i].isTuplet == checkedSlots[i].isTuplet;
                    rhythmicAccuracyOfCheckedMelody[i] = mainLengths[i] == checkedLengths[i] && sameTuplet;
                    frequencyAccuracyOfCheckedMelody[i] = mainLengths[i] != 0
                        && frequencyListOfMainMelody[i] == frequencyListOfCheckedMelody[i]
                        && (i % 4 == 0 || sameTuplet);
                }

                rhythmicAccuracyOfMainMelody = new();
                frequencyAccuracyOfMainMelody = new();
                totalNotesCountInMainMelody = 0;
                rightFreqNotesCount = 0;
                rightRhythmicNotesCount = 0;
                for (int i = 0; i < mainSlots.Count; i++)
                {
                    if (mainLengths[i] <= 0) continue;
                    totalNotesCountInMainMelody++;
                    if (i >= n)
                    {
                        rhythmicAccuracyOfMainMelody[i] = false;
                        frequencyAccuracyOfMainMelody[i] = false;
                        continue;
                    }
                    bool sameTuplet = mainSlots[i].isTuplet == checkedSlots[i].isTuplet;
                    bool rhythm = checkedLengths[i] == mainLengths[i] && sameTuplet;
                    bool pitch = checkedLengths[i] >= 1 && frequencyListOfMainMelody[i] == frequencyListOfCheckedMelody[i]
                        && (i % 4 == 0 || sameTuplet);
                    rhythmicAccuracyOfMainMelody[i] = rhythm;
                    frequencyAccuracyOfMainMelody[i] = pitch;
                    if (rhythm) rightRhythmicNotesCount++;
                    if (pitch) rightFreqNotesCount++;
                }

                percentOfRightFreqNotes = CeilingPercent(rightFreqNotesCount, totalNotesCountInMainMelody);
                percentOfRightRhythmicNotes = CeilingPercent(rightRhythmicNotesCount, totalNotesCountInMainMelody);
                totalScore = totalNotesCountInMainMelody < 1 ? 0 : (20 * percentOfRightRhythmicNotes + 80 * percentOfRightFreqNotes) / 100;
            }

            private static int CeilingPercent(int part, int total) => total <= 0 ? 0 : (100 * part + total - 1) / total;

            /// <summary>Colours every written note of the printed answer green or red by its pitch; later notes of a tie are faded.</summary>
            public static void signNoteFrequenciesAsTrueOrFalse(MelodyController melodyController, Dictionary<int, bool> frequencyAccuracy,
                List<int> checkedMelodyFrequencyList, List<int> mainMelodyFrequencyList)
            {
                foreach (var drawing in melodyController.NotePositionControllerListCh1)
                {
                    int i = drawing.i;
                    if (frequencyAccuracy.TryGetValue(i, out bool right))
                    {
                        signSingleNoteFrequencyAsTrueOrFalse(melodyController, i, false, right);
                        continue;
                    }
                    if (drawing.tempPositionProperties?.Type != NPT.Note) continue;
                    if (NearestEarlier(frequencyAccuracy, i) is not { } earlier) continue;
                    bool samePitch = i < checkedMelodyFrequencyList.Count && i < mainMelodyFrequencyList.Count
                        && checkedMelodyFrequencyList[i] == mainMelodyFrequencyList[i];
                    signSingleNoteFrequencyAsTrueOrFalse(melodyController, i, true, earlier && samePitch);
                }
            }

            /// <summary>Colours the glyphs of slot <paramref name="i"/> of the printed answer, all but its dots.</summary>
            public static void signSingleNoteFrequencyAsTrueOrFalse(MelodyController melodyController, int i, bool isFaded, bool isCorrect)
            {
                if (i < 0 || i >= melodyController.NotePositionControllerListCh1.Count) return;
                var color = isCorrect ? oConstants.PracticeModules.Dictation.GreenColorForCorrectSigns : oConstants.PracticeModules.Dictation.RedColorForIncorrectSigns;
                float alpha = isFaded ? oConstants.PracticeModules.Dictation.AlphaAmountOfTransparentObjectsAtAssessmentScreen : 1f;
                var drawing = melodyController.NotePositionControllerListCh1[i].Node;
                foreach (var r in ActiveMeshes(drawing))
                    if (!InDot(r, drawing)) GeneralFunctions.ChangeMaterialOfGameObject(r.Node, color, alpha);
            }

            /// <summary>Colours the stems, flags, beams, slurs and triplet signs of every measure, then the dots, green or red by rhythm.</summary>
            public static void signMeasureRhythmElementsAsTrueOrFalse(MelodyController melodyController, Dictionary<int, bool> rhythmAccuracy)
            {
                float faded = oConstants.PracticeModules.Dictation.AlphaAmountOfTransparentObjectsAtAssessmentScreen;
                var green = oConstants.PracticeModules.Dictation.GreenColorForCorrectSigns;
                var red = oConstants.PracticeModules.Dictation.RedColorForIncorrectSigns;
                foreach (var measure in melodyController.MeasurePositionControllerListCh1)
                {
                    foreach (var group in measure.StaffList)
                    {
                        if (!group.Exists()) continue;
                        bool right = true;
                        float alpha = 1;
                        foreach (var related in group.Get<RelatedGameObjects>()?.RelatedObjects ?? new List<Node>())
                        {
                            var drawing = related.Exists() ? related.Get<NotePositionController>() : null;
                            if (drawing == null) continue;
                            int k = drawing.i;
                            if (rhythmAccuracy.TryGetValue(k, out bool value))
                            {
                                alpha = 1;
                                right &= value;
                            }
                            else
                            {
                                alpha = faded;
                                if (NearestEarlier(rhythmAccuracy, k) is { } earlier) right &= earlier;
                            }
                        }
                        GeneralFunctions.ChangeMaterialOfGameObject(group, right ? green : red, alpha);
                    }
                }

                foreach (var drawing in melodyController.NotePositionControllerListCh1)
                {
                    if (drawing.tempPositionProperties?.Type != NPT.Note) continue;
                    int k = drawing.i;
                    Color color;
                    float alpha;
                    if (rhythmAccuracy.TryGetValue(k, out bool value))
                    {
                        color = value ? green : red;
                        alpha = 1;
                    }
                    else
                    {
                        color = NearestEarlier(rhythmAccuracy, k) is false ? red : green;
                        alpha = faded;
                    }
                    foreach (var r in ActiveMeshes(drawing.Node))
                        if (InDot(r, drawing.Node)) GeneralFunctions.ChangeMaterialOfGameObject(r.Node, color, alpha);
                    // A whole note has no stem to carry its rhythm's colour: a bar under it does.
                    if (WholeNoteRhythmBar(drawing) is { } bar) GeneralFunctions.ChangeMaterialOfGameObject(bar, color, alpha);
                }
            }

            /// <summary>The name of the bar that marks a whole note's rhythm on the result.</summary>
            public const string RhythmBarName = "RhythmBar";

            /// <summary>
            /// A short thick bar under a printed whole note, as wide as its head and below the staff (or below the
            /// head where ledger lines take it lower), so it reads as no staff or ledger line; null for other notes.
            /// </summary>
            private static Node? WholeNoteRhythmBar(NotePositionController drawing)
            {
                if (drawing.tempPositionProperties is not { Length: >= 16 } || drawing.Head is not { } head || !head.Exists()) return null;
                const float n = oConstants.NotationStuff.NoteYLength;
                var staffTop = drawing.Node.Position;
                float y = Math.Min(staffTop.Y - 4 * n, head.Position.Y - n / 2) - 0.9f * n;
                float left = head.Position.X, right = left + BasicNotationDisplayController.WholeHeadWidth;
                var bar = lineMeshController.Create(RhythmBarName, drawing.Node);
                bar.createHorizontalLine(new System.Numerics.Vector3(left, y, head.Position.Z), new System.Numerics.Vector3(right, y, head.Position.Z),
                    Definitions.HorizontalLinePivotCenter.Middle, 0.3f * n, MaterialNotationController.BaseFor(1f));
                return bar.Node;
            }

            /// <summary>The name a dot glyph's copy bears.</summary>
            public const string DotName = "Dot(Clone)";

            // A glyph copy may hold its mesh on a child; the dot is the copy's root.
            private static bool InDot(Renderer r, Node drawing)
            {
                for (var n = r.Node; n != null && n != drawing; n = n.Parent)
                    if (n.Name == DotName) return true;
                return false;
            }

            private static bool? NearestEarlier(Dictionary<int, bool> map, int i)
            {
                for (int k = i - 1; k >= 0; k--)
                    if (map.TryGetValue(k, out bool v)) return v;
                return null;
            }

            private static IEnumerable<Renderer> ActiveMeshes(Node root) =>
                root.FindAll<Renderer>().Where(r => r.Enabled).ToList();
        }
    }

    public static partial class GeneralFunctions
    {
        /// <summary>
        /// One new material of the colour, from the faded base when the alpha is not exactly 1, given to every
        /// active renderer on the object and under it.
        /// </summary>
        public static void ChangeMaterialOfGameObject(Node gameObject, Color color, float alpha)
        {
            var material = MaterialNotationController.BaseFor(alpha).Clone();
            material.Color = alpha != 1f ? color.WithAlpha(alpha) : color;
            foreach (var r in gameObject.FindAll<Renderer>())
                if (r.Enabled) r.Material = material;
        }
    }
}
