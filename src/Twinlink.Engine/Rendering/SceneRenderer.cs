using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Rendering;

/// <summary>Walks the scene tree and the keep-alive tree depth first and draws every active drawable, parents before
/// children, so the last child is on top; group opacities multiply down the tree.</summary>
public static class SceneRenderer
{
    // Lists of roots to reuse: a walk may draw another world inside it (an inset view), which walks its own roots.
    [ThreadStatic] private static Stack<List<Transform>>? _spareRoots;

    public static void Draw(World world, IRenderer renderer)
    {
        var spare = _spareRoots ??= new Stack<List<Transform>>();
        var roots = spare.Count > 0 ? spare.Pop() : new List<Transform>(2);
        try
        {
            world.Scenes.CollectRoots(roots);
            foreach (var root in roots) Draw(root, Matrix3x2.Identity, 1f, renderer);
        }
        finally
        {
            roots.Clear();
            spare.Push(roots);
        }
    }

    private static void Draw(Transform t, Matrix3x2 parent, float alpha, IRenderer renderer)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive) return;
        var m = t.LocalMatrix * parent;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.Enabled) alpha *= g.Alpha;
        if (alpha <= 0.001f) return;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IDrawable d && components[i].Enabled) d.Draw(renderer, m, alpha);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Draw(children[i], m, alpha, renderer);
    }
}
