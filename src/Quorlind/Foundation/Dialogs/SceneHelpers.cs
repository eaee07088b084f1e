using Quorlind.Engine;

namespace Quorlind;

/// <summary>The scene objects that belong to an element (the notation display fills it, grading reads it).</summary>
public sealed class RelatedGameObjects : Behaviour
{
    public List<Node> RelatedObjects = new();

    protected override void OnShown() => RelatedObjects = new List<Node>();
}

/// <summary>Eight parts of a template that code shows, hides or recolours.</summary>
public sealed class GameObjectHandler : Component
{
    public Node? a, b, c, d, e, f, g, h;
}

/// <summary>Left over from editing templates: removes itself at its first frame and does nothing else.</summary>
public sealed class CanvasScalerForEditorMode : Behaviour
{
    public float ySize;

    protected override void OnStart() => Destroy();
}
