using Quorlind.Engine;

namespace Quorlind;

/// <summary>Registers the templates of the practice framework by their asset paths.</summary>
public static class PracticeTemplates
{
    public static void Register(TemplateRegistry templates)
    {
        templates.Register(LevelSelectionTemplate.Path, LevelSelectionTemplate.Build);
        templates.Register(BeforePracticeTemplate.Path, BeforePracticeTemplate.Build);
        templates.Register(PracticeFrameTemplate.Path, PracticeFrameTemplate.Build);
    }
}
