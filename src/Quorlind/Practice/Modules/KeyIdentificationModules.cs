using Quorlind.Engine;
using KR = Quorlind.oConstants.KeyProperties.KeyRange;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind;

/// <summary>Key identification by cadence: the asked key's cadence after the reference A.</summary>
public sealed class KeyIdentificationWithCadence : KeyIdentificationModule<LevelDesigner.KeyIdentificationCadence>
{
    protected override KR RangeOf(LevelDesigner.KeyIdentificationCadence level) => level.keyRange;
    protected override AST PlayingText => AST.PlayingCadence;
    protected override float PlayMaterial(PlayerController player, KeyIdentificationQuestion question) => player.playCadance(question.key);

    public static Node Build() => BuildPanel<KeyIdentificationWithCadence>("KeyIdentificationWithCadence1", AST.KeyIdentificationWithCadence);
}

/// <summary>Key identification by scale: the asked key's scale up and down after the reference A.</summary>
public sealed class KeyIdentificationWithScaleController : KeyIdentificationModule<LevelDesigner.KeyIdentificationScale>
{
    protected override KR RangeOf(LevelDesigner.KeyIdentificationScale level) => level.keyRange;
    protected override AST PlayingText => AST.PlayingScale;
    protected override float PlayMaterial(PlayerController player, KeyIdentificationQuestion question) => player.playScale(question.key);

    public static Node Build() => BuildPanel<KeyIdentificationWithScaleController>("KeyIdentificationWithScale", AST.KeyIdentificationWithScale);
}

/// <summary>Key identification by melody: a built-in melody in the asked key after the reference A.</summary>
public sealed class KeyIdentificationWithMelodyController : KeyIdentificationModule<LevelDesigner.KeyIdentificationMelody>
{
    /// <summary>The built-in melody played for the current question; shared with the built-in list, only read.</summary>
    public MelodyProperties? currentAskedMelody;

    protected override KR RangeOf(LevelDesigner.KeyIdentificationMelody level) => level.keyRange;
    protected override AST PlayingText => AST.PlayingMelody;

    // Without the metronome and without a printed melody.
    protected override float PlayMaterial(PlayerController player, KeyIdentificationQuestion question) =>
        currentAskedMelody == null ? 0 : player.playWholeMelody(currentAskedMelody, false);

    /// <summary>A key with a built-in melody, and that melody; the question becomes the previous one only then.</summary>
    protected override bool DrawQuestion()
    {
        var drawn = KeyIdentificationQuestion.createRandomQuestionWithMelody(Keys, oldQuestion);
        if (drawn == null)
        {
            currentAskedMelody = null;
            return false;
        }
        (currentKeyIdentificationQuestion, currentAskedMelody) = drawn.Value;
        oldQuestion = currentKeyIdentificationQuestion;
        return true;
    }

    public static Node Build() => BuildPanel<KeyIdentificationWithMelodyController>("KeyIdentificationWithMelody", AST.KeyIdentificationWithMelody);
}
