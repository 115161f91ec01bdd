using System.Numerics;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Rendering;

/// <summary>
/// Walks the live scenes: 3D shapes through the best camera, then every canvas in sort order.
/// The same walk lays out the UI for pointer hit tests. Reuses its lists: no garbage per frame.
/// </summary>
internal static class SceneRenderer
{
    private static readonly List<Canvas> Canvases = [];
    private static readonly List<Graphic> HitOrder = [];
    private static readonly Comparison<Canvas> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    /// <summary>Raycast targets in draw order from the last layout (the last one is on top).</summary>
    internal static List<Graphic> HitTargets => HitOrder;

    public static void Draw(IRenderer renderer)
    {
        var camera = FindCamera();
        renderer.BeginFrame(camera?.ClearColor ?? new Color(30, 30, 36));
        if (camera != null)
        {
            renderer.Begin3D(camera.View);
            for (var si = 0; si < 2; si++)
            {
                var roots = (si == 0 ? SceneManager.ActiveScene : SceneManager.Persistent).RootObjects;
                for (var i = 0; i < roots.Count; i++)
                {
                    DrawMeshes(renderer, roots[i]);
                }
            }

            Particles.ParticleSystem.DrawAll(renderer);
            renderer.End3D();
        }

        WalkUI(renderer, draw: true);
        UI.UIFocus.Draw(renderer);
        renderer.EndFrame();
    }

    /// <summary>Lays out the UI without drawing (for input on any host).</summary>
    public static void Layout(IRenderer renderer) => WalkUI(renderer, draw: false);

    private static Camera? FindCamera()
    {
        Camera? best = null;
        for (var si = 0; si < 2; si++)
        {
            var roots = (si == 0 ? SceneManager.ActiveScene : SceneManager.Persistent).RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                best = FindCamera(roots[i], best);
            }
        }

        return best;
    }

    private static Camera? FindCamera(SceneObject o, Camera? best)
    {
        if (!o.ActiveInHierarchy)
        {
            return best;
        }

        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Camera c && c.IsActiveAndEnabled && (best == null || c.Priority > best.Priority))
            {
                best = c;
            }
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            best = FindCamera(children[i].SceneObject, best);
        }

        return best;
    }

    private static void DrawMeshes(IRenderer renderer, SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer m && m.Enabled && !m.IsDestroyed && m.Color.A > 0)
            {
                var world = m.ShapeOffset * o.Transform.WorldMatrix;
                renderer.DrawMesh(m.Shape, world, m.Tint == Color.White ? m.Color : m.Color.Multiply(m.Tint));
            }
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DrawMeshes(renderer, children[i].SceneObject);
        }
    }

    private static void WalkUI(IRenderer renderer, bool draw)
    {
        Canvases.Clear();
        for (var si = 0; si < 2; si++)
        {
            var roots = (si == 0 ? SceneManager.ActiveScene : SceneManager.Persistent).RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                CollectCanvases(roots[i]);
            }
        }

        Canvases.Sort(BySortOrder);
        HitOrder.Clear();
        var screen = renderer.ScreenSize;
        for (var i = 0; i < Canvases.Count; i++)
        {
            var canvas = Canvases[i];
            var scale = canvas.ScaleFor(screen);
            var area = canvas.ReferenceRect(screen);
            var children = canvas.SceneObject.ChildList;
            VisitOwnGraphics(renderer, canvas.SceneObject, area, scale, draw, Color.White);
            for (var c = 0; c < children.Count; c++)
            {
                VisitUI(renderer, children[c].SceneObject, area, scale, draw);
            }
        }
    }

    private static void CollectCanvases(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas c && c.IsActiveAndEnabled)
            {
                Canvases.Add(c);
                return;
            }
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectCanvases(children[i].SceneObject);
        }
    }

    private static void VisitUI(IRenderer renderer, SceneObject o, RectF parentRef, float scale, bool draw)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var rect = parentRef;
        var comps = o.ComponentList;
        Button? button = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIRect r:
                    rect = r.LocalRect(parentRef);
                    break;
                case Button b when b.Enabled:
                    button = b;
                    break;
                case Canvas:
                    return; // a nested canvas draws on its own
            }
        }

        var tint = button?.StateTint ?? Color.White;
        VisitOwnGraphics(renderer, o, rect, scale, draw, tint);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            VisitUI(renderer, children[i].SceneObject, rect, scale, draw);
        }
    }

    private static void VisitOwnGraphics(IRenderer renderer, SceneObject o, RectF rect, float scale, bool draw, Color tint)
    {
        var screenRect = new RectF(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed)
            {
                continue;
            }

            g.ScreenRect = screenRect;
            if (g.RaycastTarget)
            {
                HitOrder.Add(g);
            }

            if (draw)
            {
                var original = g.Color;
                if (tint != Color.White)
                {
                    g.Color = original.Multiply(tint);
                }

                g.Draw(renderer, screenRect, scale);
                g.Color = original;
            }
        }
    }

}
