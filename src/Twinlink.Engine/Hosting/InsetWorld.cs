using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Hosting;

/// <summary>A world of its own shown inside another world's window, in an <see cref="InsetView"/>: its own scenes,
/// clock, input, random source, and the services of a run in memory (preferences in memory, a log of its own in
/// memory, no data folder, no sound). It runs only the frames its owner runs, and nothing it does reaches the outer
/// world's files or frames; it draws and measures text through the outer world's renderer.</summary>
public static class InsetWorld
{
    /// <summary>A fresh world beside <paramref name="outer"/>, its random source seeded with
    /// <paramref name="seed"/>.</summary>
    public static World Create(World outer, int seed)
    {
        var services = HostServices.InMemory(seed, outer.AssetsRoot);
        services.Renderer = outer.Renderer;
        return new World(services.ToWorldServices(device: null));
    }
}

/// <summary>Shows another world's design space fitted into this element's rectangle (centred, its shape kept) and
/// cut to it. The outer world is redrawn when <see cref="ShowChanges"/> finds the shown world changed.</summary>
public sealed class InsetView : Component, IDrawable
{
    /// <summary>The design space every world is laid out in.</summary>
    public static readonly Vector2 DesignSize = new(1280, 720);

    private InsetRenderer? _inset;
    private IRenderer? _target;

    /// <summary>The world drawn here, or null for none.</summary>
    public World? Shown { get; set; }

    /// <summary>Call after running frames of <see cref="Shown"/>: when they changed what it shows, the outer world
    /// draws again.</summary>
    public void ShowChanges()
    {
        if (Shown is not { IsDirty: true } shown) return;
        shown.ClearDirty();
        World.Invalidate();
    }

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (Shown is null) return;
        var size = Transform.Size;
        var scale = MathF.Min(size.X / DesignSize.X, size.Y / DesignSize.Y);
        if (scale <= 0) return;
        var half = DesignSize * scale / 2;
        Vector2 a = Vector2.Transform(-half, world), b = Vector2.Transform(half, world);
        if (_target != renderer) (_inset, _target) = (new InsetRenderer(renderer), renderer);
        _inset!.Set(Matrix3x2.CreateScale(scale) * world, Vector2.Min(a, b), Vector2.Max(a, b), alpha);
        SceneRenderer.Draw(Shown, _inset);
        Shown.ClearDirty();
    }
}
