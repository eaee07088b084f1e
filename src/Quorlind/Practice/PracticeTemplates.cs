/*
 * Registers the three shared practice screens and the ten module panels, each as a Build method
 * under the name of its ResourcesController.Panels member.
 */
using Quorlind.Engine;

namespace Quorlind;

/// <summary>Registers the templates of the practice framework.</summary>
public static class PracticeTemplates
{
    /// <summary>
    /// Passes each Build as a delegate and calls none itself. The names come from nameof, so
    /// renaming a Panels member changes its key along with it.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.LevelSelectionPanel), LevelSelectionTemplate.Build);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.BeforePractice), BeforePracticeTemplate.Build);
        // The frame with Exit, the counter and the cards; the module panels registered below
        // supply the questions.
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.PracticeController), PracticeFrameTemplate.Build);
        // From here on, the ten names are the same members that the level-type dictionary in
        // ResourcesController.Panels reads.
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.IntervalIdentificationPractice), IntervalIdentificationController.Build);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.NameTheNotePractice), NameTheNotePracticeController.Build);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.NameTheIntervalPracticePanel), NameTheIntervalPracticeController.Build);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.ConstructTheIntervalPanel), ConstructTheIntervalPracticeController.Build);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.ChordIdentification), ChordIdentificationPracticeController.Build);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.NameTheChord), NameTheChordController.Build);
        // ConstructTheChord means two things here: the Panels member inside nameof, and the
        // controller class whose Build is passed. The same holds for KeyIdentificationWithCadence.
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.ConstructTheChord), ConstructTheChord.Build);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.KeyIdentificationWithCadence), KeyIdentificationWithCadence.Build);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.KeyIdentificationWithScale), KeyIdentificationWithScaleController.Build);
        ResourcesController.Panels.Register(templates, nameof(ResourcesController.Panels.KeyIdentificationWithMelody), KeyIdentificationWithMelodyController.Build);
    }
}
