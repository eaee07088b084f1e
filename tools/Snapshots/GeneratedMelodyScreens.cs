using System.Numerics;
using Quorlind.Engine;
using EntryReason = Quorlind.Definitions.MainReasonsToEnterMelodyEntranceField;
using AST = Quorlind.Definitions.AllStringTypes;

namespace Quorlind.Tools.Snapshots;

/// <summary>A melody from the dictation settings' Generate, one per difficulty, opened in the notation editor.</summary>
public static class GeneratedMelodyScreens
{
    public static void AddTo(List<Screens.Screen> list)
    {
        foreach (AST category in MelodyIO.DifficultyCategories)
            list.Add(new("generated-melody-" + category.ToString().ToLowerInvariant(), (1920, 1080), _ => Open(category), Frames: 60, Start: AppStart.RootOnly));
    }

    private static void Open(AST category)
    {
        oConstants.Initialize();
        ResourcesController.Sprites.InitializeSprites();
        var melody = DictationMelodyGeneration.Generate(category, 20261219)
                     ?? throw new InvalidOperationException($"No {category} melody for the fixed seed.");
        var ink = ResourcesController.Colors.ColorViaColorMode(Definitions.ColorMode.Forward);
        var e = RareFunctions.DisplayNotation.DisplayMelodyWithInputModuleController(melody, new StaveColorProperties(ink), new MelodyColorProperties(ink),
            "", null, EntryReason.EditMelody)!;
        // Far enough out for the whole melody; the editor no longer moves the camera.
        e.Enabled = false;
        var cam = e.MainCam!;
        cam.HalfHeight *= 2.4f;
        cam.Node.Position = new Vector3(cam.HalfWidth - 0.5f, cam.Node.Position.Y - cam.HalfHeight * 0.3f, cam.Node.Position.Z);
    }
}
