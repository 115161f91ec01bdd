using System.Numerics;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Rendering;

/// <summary>
/// Walks the live scenes: 3D shapes through the best camera, then every canvas in sort order.
/// A frame's drawing walks the tree once, gathering the camera, the shapes and the canvases;
/// the UI walk also lays out the UI for pointer hit tests. The layout alone finds the canvases
/// among the live components instead of walking the whole tree. With the null renderer (no
/// window) nothing is drawn, so a frame's drawing is only its layout: what the game and pointer
/// reads (element rectangles, the hit order) comes out as after a drawn frame. Reuses its
/// lists: no garbage per frame.
/// </summary>
internal static class SceneRenderer
{
    private static readonly List<Canvas> Canvases = [];
    private static readonly List<MeshRenderer> Meshes = [];
    private static readonly List<Graphic> HitOrder = [];
    private static readonly Comparison<Canvas> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    /// <summary>Raycast targets in draw order from the last layout (the last one is on top).</summary>
    internal static List<Graphic> HitTargets => HitOrder;

    public static void Draw(IRenderer renderer)
    {
        if (renderer is NullRenderer)
        {
            WalkUI(renderer, draw: false);
            return;
        }

        Meshes.Clear();
        Canvases.Clear();
        Camera? camera = null;
        for (var si = 0; si < 2; si++)
        {
            var roots = (si == 0 ? SceneManager.ActiveScene : SceneManager.Persistent).RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                Gather(roots[i], insideCanvas: false, ref camera);
            }
        }

        renderer.BeginFrame(camera?.ClearColor ?? new Color(30, 30, 36));
        if (camera != null)
        {
            renderer.Begin3D(camera.View);
            for (var i = 0; i < Meshes.Count; i++)
            {
                var m = Meshes[i];
                var world = m.Transform.WorldMatrix;
                if (!m.ShapeOffset.IsIdentity)
                {
                    world = m.ShapeOffset * world;
                }

                renderer.DrawMesh(m.Shape, world, m.Tint == Color.White ? m.Color : m.Color.Multiply(m.Tint));
            }

            Particles.ParticleSystem.DrawAll(renderer);
            renderer.End3D();
        }

        Meshes.Clear();
        VisitCanvases(renderer, draw: true);
        UI.UIFocus.Draw(renderer);
        renderer.EndFrame();
    }

    /// <summary>Lays out the UI without drawing (for input on any host).</summary>
    public static void Layout(IRenderer renderer) => WalkUI(renderer, draw: false);

    /// <summary>
    /// One depth-first pass in draw order: the visible shapes, the best camera (the highest
    /// priority, the first of equals) and the outermost active canvases (a nested canvas draws
    /// on its own).
    /// </summary>
    private static void Gather(SceneObject o, bool insideCanvas, ref Camera? best)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer m when m.Enabled && !m.IsDestroyed && m.Color.A > 0:
                    Meshes.Add(m);
                    break;
                case Camera c when c.IsActiveAndEnabled && (best == null || c.Priority > best.Priority):
                    best = c;
                    break;
                case Canvas c when !insideCanvas && c.IsActiveAndEnabled:
                    Canvases.Add(c);
                    insideCanvas = true;
                    break;
            }
        }

        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Gather(children[i].SceneObject, insideCanvas, ref best);
        }
    }

    private static void WalkUI(IRenderer renderer, bool draw)
    {
        FindCanvases();
        VisitCanvases(renderer, draw);
    }

    /// <summary>
    /// The outermost active canvases in the order of a walk of the tree (the first active canvas
    /// of an object, none below another), found among the live canvases.
    /// </summary>
    private static void FindCanvases()
    {
        Canvases.Clear();
        var lists = LiveComponents.ListsOf<Canvas>();
        for (var l = 0; l < lists.Count; l++)
        {
            var list = lists[l];
            for (var i = 0; i < list.Count; i++)
            {
                var c = (Canvas)list[i];
                if (LiveComponents.IsReachableActive(c) && IsOutermost(c))
                {
                    Canvases.Add(c);
                }
            }
        }

        // A handful of canvases: insertion into walk order.
        for (var i = 1; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            var j = i - 1;
            for (; j >= 0 && LiveComponents.CompareTreeOrder(Canvases[j].SceneObject, c.SceneObject) > 0; j--)
            {
                Canvases[j + 1] = Canvases[j];
            }

            Canvases[j + 1] = c;
        }
    }

    /// <summary>No active canvas before it on its object and none on an object above.</summary>
    private static bool IsOutermost(Canvas canvas)
    {
        var comps = canvas.SceneObject.ComponentList;
        for (var i = 0; i < comps.Count && comps[i] != canvas; i++)
        {
            if (comps[i] is Canvas { IsActiveAndEnabled: true })
            {
                return false;
            }
        }

        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
        {
            comps = t.SceneObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas { IsActiveAndEnabled: true })
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static void VisitCanvases(IRenderer renderer, bool draw)
    {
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
