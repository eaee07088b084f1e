using Quorlind.Engine;
using Quorlind.Engine.Rendering;

namespace Quorlind;

/// <summary>
/// The glyphs of a slot's or a measure's last drawing, taken again by its next drawing where that draws the same
/// glyph (a copy of the same template, or a line of the same name): an edit re-prints a whole measure, and most of
/// what it draws is what was there. Whatever the drawing does not take again is destroyed when it ends.
/// </summary>
internal sealed class GlyphReuse
{
    private readonly List<Node> _spare = new();
    private readonly List<object> _spareKeys = new();
    /// <summary>What each glyph drawn now was made from, in the order of the owner's list.</summary>
    private readonly List<object> _keys = new();

    [ThreadStatic] private static List<Renderer>? s_from, s_to;

    /// <summary>Sets the glyphs drawn last aside for the drawing that starts now, and empties the owner's list.</summary>
    public void Recycle(List<Node> drawn)
    {
        // A list changed by anyone else is not taken again: what each glyph was made from is no longer known.
        bool known = _keys.Count == drawn.Count;
        for (int i = 0; i < drawn.Count; i++)
        {
            var g = drawn[i];
            if (known && g.Lives)
            {
                _spare.Add(g);
                _spareKeys.Add(_keys[i]);
            }
            else if (g.Exists()) Scene.Destroy(g);
        }
        drawn.Clear();
        _keys.Clear();
    }

    /// <summary>Destroys what the drawing did not take again.</summary>
    public void EndDrawing()
    {
        foreach (var g in _spare) Scene.Destroy(g);
        _spare.Clear();
        _spareKeys.Clear();
    }

    /// <summary>Destroys every glyph drawn and set aside, and empties the owner's list.</summary>
    public void Clear(List<Node> drawn)
    {
        foreach (var g in drawn) Scene.Destroy(g);
        drawn.Clear();
        _keys.Clear();
        EndDrawing();
    }

    /// <summary>
    /// A copy of the template under <paramref name="parent"/>: one set aside, its renderers as the template's, or a
    /// new one. It is added to the owner's list.
    /// </summary>
    public Node Copy(Node template, Node parent, List<Node> drawn)
    {
        var g = Take(template);
        if (g == null) g = Scene.Clone(template, parent);
        else
        {
            var from = s_from ??= new List<Renderer>();
            var to = s_to ??= new List<Renderer>();
            template.FindAll(from, includeHidden: true);
            g.FindAll(to, includeHidden: true);
            for (int i = 0; i < from.Count && i < to.Count; i++)
            {
                to[i].Enabled = from[i].Enabled;
                to[i].Material = from[i].Material;
            }
            from.Clear();
            to.Clear();
            if (!g.ActiveSelf) g.SetActive(true);   // as a fresh copy is drawn
            g.LocalRotation = template.LocalRotation;
            g.LocalScale = template.LocalScale;
        }
        drawn.Add(g);
        _keys.Add(template);
        return g;
    }

    /// <summary>A line of the name under <paramref name="parent"/>, one set aside or a new one; added to the owner's list.</summary>
    public lineMeshController Line(string name, Node parent, List<Node> drawn)
    {
        lineMeshController? line = null;
        if (Take(name) is { } g)
        {
            line = g.Get<lineMeshController>();
            if (line == null) Scene.Destroy(g);
            else
                foreach (var c in g.Components)
                    if (c is Renderer renderer) renderer.Enabled = true;
        }
        line ??= lineMeshController.Create(name, parent);
        drawn.Add(line.Node);
        _keys.Add(name);
        return line;
    }

    [ThreadStatic] private static List<Renderer>? s_renderers;

    /// <summary>Gives every renderer of the glyph, hidden ones too, the material.</summary>
    public static void Paint(Node g, Material material)
    {
        var renderers = s_renderers ??= new List<Renderer>();
        g.FindAll(renderers, includeHidden: true);
        foreach (var r in renderers) r.Material = material;
        renderers.Clear();
    }

    private Node? Take(object key)
    {
        for (int i = 0; i < _spare.Count; i++)
        {
            if (!Equals(_spareKeys[i], key)) continue;
            var g = _spare[i];
            _spare.RemoveAt(i);
            _spareKeys.RemoveAt(i);
            return g;
        }
        return null;
    }
}
