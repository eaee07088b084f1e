using System.Numerics;
using Quorlind.Engine;
using Quorlind.Engine.Rendering;
using Quorlind.Engine.Ui;
using NStuff = Quorlind.oConstants.NotationStuff;
using ST = Quorlind.BasicNotationDisplayController.StaffType;

namespace Quorlind;

public static partial class FrequentFunctions
{
    private const float N = NStuff.NoteYLength;

    /// <summary>The main camera; a scene without one gets one, looking at the notation plane from z −15.</summary>
    public static Camera2D MainCamera()
    {
        var camera = Camera2D.Main;
        if (camera != null) return camera;
        var node = Scene.CreateNode("Main Camera");
        node.Position = new Vector3(0, 0, -15);
        camera = node.Add<Camera2D>();
        ResourcesController.Colors.PaintCamera(camera, Definitions.ColorMode.BackGround);
        camera.MakeMain();
        return camera;
    }

    /// <summary>A practice staff from x, <paramref name="_width"/> long, its middle (middle C for the grand staff) at y, with one display on it.</summary>
    public static void createStavesAndBasicNotePositionController(Vector3 _position, ST staffType, float _width,
        out Node _staves, out BasicNotationDisplayController _basicNotationDisplayController)
    {
        var display = Scene.CreateNode("BasicNotationDisplay").Add<BasicNotationDisplayController>();
        float x = _position.X, y = _position.Y, z = _position.Z;
        switch (staffType)
        {
            case ST.TrebleClef:
                _staves = StavesController.simpleStaveWithoutKeyAndTime(new Vector3(x, y + 2 * N, z), Definitions.ClefType.SolClef, _width);
                display.Node.Position = new Vector3(x + _width / 2, y - 3 * N, z);
                break;
            case ST.BassClef:
                _staves = StavesController.simpleStaveWithoutKeyAndTime(new Vector3(x, y + 2 * N, z), Definitions.ClefType.FaClef, _width);
                display.Node.Position = new Vector3(x + _width / 2, y + 3 * N, z);
                break;
            default:
                _staves = StavesController.simpleSolFaClefStaveWithoutKeyAndTime(new Vector3(x, y, z), _width);
                display.Node.Position = new Vector3(x + _width / 2, y, z);
                break;
        }
        _basicNotationDisplayController = display;
    }

    /// <summary>Sets the main camera for a screen set-up and builds the practice staff where the set-up puts it.</summary>
    public static void createStavesAndBasicNotePositionControllerWithCameraInitialize(Definitions.ScreenSetupWithNotation screenSetup, ST staffType,
        float _width, out Node _staves, out BasicNotationDisplayController? _basicNotationDisplayController)
    {
        var camera = MainCamera();
        camera.Node.Position = new Vector3(0, 0, camera.Node.Position.Z);
        float size = staffType == ST.BothClefs ? 6 : 4;
        camera.HalfHeight = size;
        switch (screenSetup)
        {
            case Definitions.ScreenSetupWithNotation.WithPracticeVerticalAtSixtyHorizontalLeft:
                size = (_width + 0.4f) / camera.Aspect;
                camera.HalfHeight = size;
                createStavesAndBasicNotePositionController(new Vector3(0.2f - size * camera.Aspect, size / 5, 0), staffType, _width, out _staves, out var left);
                _basicNotationDisplayController = left;
                return;
            case Definitions.ScreenSetupWithNotation.WithPracticeVerticalTopHorizontalMiddleOfScreen:
                float hc = Scene.FindFirst<Canvas>()?.Size.Y ?? 0;
                float share = hc > 0 ? 2 * oConstants.PracticeModules.MainPracticePanelHeight / hc : 0;
                createStavesAndBasicNotePositionController(new Vector3(-_width / 2, size * (1 - share) / 2, 0), staffType, _width, out _staves, out var middle);
                _basicNotationDisplayController = middle;
                return;
            default:
                _staves = Scene.CreateNode("Staves");
                _basicNotationDisplayController = null;
                return;
        }
    }

    /// <summary>
    /// A staff of several measures with one display per note place, and the camera fitted so that the staff fills the
    /// band [<paramref name="_startPosX"/>, <paramref name="_endPosX"/>] × [<paramref name="_startPosY"/>, <paramref name="_endPosY"/>]
    /// of the screen (fractions, 0 at the left and at the bottom).
    /// </summary>
    public static void createCleverStaff(ST staffType, int _measureCount, int _noteCountPerMeasure, float _startPosX, float _endPosX,
        float _startPosY, float _endPosY, out Node staves, out List<BasicNotationDisplayController> basicNotationDisplayControllers)
    {
        int m = _measureCount, k = _noteCountPerMeasure;
        float width = CleverStaffWidth(m, k);
        float height = (staffType == ST.BothClefs ? 19 : 13) * N;
        float step = (k - 1) + NotationGeometry.PracticeMeasureStep;
        var material = NStuff.DisplayProperties.Colors.BlackStaveColor.modifiersMaterial;

        var root = Scene.CreateNode("CleverStaff");
        root.Position = Vector3.Zero;
        var layout = root.Add<CleverStaffLayout>();
        layout.Type = staffType;
        layout.Measures = m;
        layout.Places = k;
        void Staff(float top)
        {
            for (int i = 0; i < 5; i++)
            {
                var l = lineMeshController.Create("Line" + (i + 1), root);
                float y = top - i * N;
                l.createHorizontalLine(new Vector3(0, y, 0), new Vector3(width, y, 0), Definitions.HorizontalLinePivotCenter.Middle, NStuff.StaveThickness, material);
                layout.Lines.Add(l);
            }
            for (int b = 1; b <= m; b++)
            {
                var bar = lineMeshController.Create("Bar" + b, root);
                float x = NStuff.ClefLength + b * step;
                bar.createVerticalLine(new Vector3(x, top, 0), new Vector3(x, top - 4 * N, 0), Definitions.VerticalLinePivotCenter.Middle, NStuff.StaveThickness, material);
                layout.Bars.Add((bar, b));
            }
        }
        Staff(0);
        if (staffType == ST.BothClefs)
        {
            Staff(-6 * N);
            StavesController.JoinGrandStaff(root, Vector3.Zero, -10 * N, material);
        }

        void Clef(Node? template, float y)
        {
            if (template == null) return;
            var clef = Scene.Clone(template, root);
            clef.Position = new Vector3(0, y, 0);
            foreach (var r in clef.FindAll<Renderer>(includeHidden: true)) r.Material = material;
            layout.ClefRight = Math.Max(layout.ClefRight, GlyphBox.Of(clef).MaxX);
        }
        var clefs = ResourcesController.NotationDisplayStuff.Clefs.SolClef;
        switch (staffType)
        {
            case ST.TrebleClef: Clef(clefs, -3 * N); break;
            case ST.BassClef: Clef(ResourcesController.NotationDisplayStuff.Clefs.FaClef, -N); break;
            default:
                Clef(clefs, -3 * N);
                Clef(ResourcesController.NotationDisplayStuff.Clefs.FaClef, -7 * N);
                break;
        }

        basicNotationDisplayControllers = new List<BasicNotationDisplayController>();
        float displayY = staffType == ST.BassClef ? N : -5 * N;
        for (int measure = 1; measure <= m; measure++)
            for (int place = 1; place <= k; place++)
            {
                var display = Scene.CreateNode("BasicNotationDisplay", root).Add<BasicNotationDisplayController>();
                display.Node.Position = new Vector3(CleverStaffPlaceX(measure, place, k), displayY, 0);
                basicNotationDisplayControllers.Add(display);
            }
        layout.Displays.AddRange(basicNotationDisplayControllers);
        layout.Watch(width);

        FitCleverStaff(root, staffType, width, _startPosX, _endPosX, _startPosY, _endPosY);
        staves = root;
    }

    /// <summary>Fits the main camera so that a clever staff of this width fills the band (screen fractions); the notes on it move with it.</summary>
    public static void FitCleverStaff(Node staves, ST staffType, float width, float sx, float ex, float sy, float ey)
    {
        var camera = MainCamera();
        camera.Node.Position = new Vector3(0, 0, -15);
        var (size, x0, y0) = CleverStaffFit(staffType, width, camera.Aspect, sx, ex, sy, ey);
        camera.HalfHeight = size;
        staves.Position = new Vector3(x0, y0, 0);
        if (staves.Get<CleverStaffLayout>() is { } layout) layout.Band = (sx, ex, sy, ey);
        // The notes drawn are free objects: they go where their displays went.
        foreach (var display in staves.FindAll<BasicNotationDisplayController>()) display.FollowNode();
    }

    internal static float CleverStaffWidth(int measures, int places) =>
        NStuff.ClefLength + measures * NotationGeometry.PracticeMeasureStep + (places >= 2 ? measures * (places - 1) : 0);

    /// <summary>The x of a note place; a single place of the first measure stands half-way to the first bar line.</summary>
    internal static float CleverStaffPlaceX(int measure, int place, int places)
    {
        if (places == 1 && measure == 1) return (NStuff.ClefLength + NotationGeometry.PracticeMeasureStep) / 2;
        return NStuff.ClefLength + NotationGeometry.PracticeMeasureStep / 2 + (measure - 1) * (NotationGeometry.PracticeMeasureStep + places - 1) + (place - 1) - NStuff.NoteXLength / 3;
    }

    /// <summary>
    /// The camera size and the staff's position for a band: the staff's width with 0.3 either side fills the band's
    /// width unless the staff is then too tall for the band, when the height decides and the staff is centred across.
    /// </summary>
    internal static (float Size, float X, float Y) CleverStaffFit(ST staffType, float width, float aspect, float sx, float ex, float sy, float ey)
    {
        float height = (staffType == ST.BothClefs ? 19 : 13) * N;
        float size = (width + 0.6f) / (2 * aspect * (ex - sx));
        float x = -size * aspect + 2 * size * aspect * sx + 0.3f;
        if (height > 2 * size * (ey - sy))
        {
            size = height / (2 * (ey - sy));
            float visible = 2 * size * aspect;
            x = visible * sx - visible / 2 + ((ex - sx) * visible - width) / 2;
        }
        float y = -size + 2 * size * (sy + (ey - sy) / 2) + (staffType == ST.BothClefs ? 5 : 2) * N;
        return (size, x, y);
    }
}

public static partial class FrequentFunctions
{
    /// <summary>An on-screen piano filling the parent element.</summary>
    public static KeyboardController? createKeyboard(Node parent)
    {
        var keyboard = PanelCopy.Of<KeyboardController>(ResourcesController.Panels.Keyboard, "keyboard", "no keyboard is shown");
        if (keyboard == null) return null;
        keyboard.Initialize(parent);
        return keyboard;
    }
}
