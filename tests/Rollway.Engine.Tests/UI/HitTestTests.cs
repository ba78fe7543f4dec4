using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Tests.Support;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tests.UI;

/// <summary>Pointer hit testing against layouts with anchors, pivots, scales, nesting and canvases over canvases.</summary>
public sealed class HitTestTests : IDisposable
{
    private readonly HeadlessGame game = Games.Start();

    public HitTestTests() => game.LoadText("""
        { "objects": [
          { "name": "Hud", "components": [ { "type": "Canvas", "sortOrder": 0 } ], "children": [
            { "name": "Bar", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [-40, 90], "position": [0, -10] },
              "components": [ { "type": "Image" } ], "children": [
                { "name": "Pause", "rect": { "anchor": "right", "pivot": [1, 0.5], "position": [-12, 0], "size": [70, 70] }, "scale": [1.5, 0.75, 1],
                  "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Label", "rect": { "anchor": "left", "pivot": [0, 0.5], "position": [20, 0], "size": [300, 50] },
                  "components": [ { "type": "Text", "raycastTarget": false } ] },
                { "name": "Timer", "rect": { "anchorMin": [0.4, 0], "anchorMax": [0.6, 1], "size": [0, -20] }, "components": [ { "type": "Image", "enabled": false } ] } ] },
            { "name": "Stick", "rect": { "anchor": "bottom-left", "pivot": [0, 0], "position": [30, 30], "size": [240, 240] },
              "components": [ { "type": "Image" } ], "children": [
                { "name": "Knob", "rect": { "position": [25, -15], "size": [90, 90] }, "components": [ { "type": "Image" } ] } ] },
            { "name": "Group", "children": [
                { "name": "Loose", "rect": { "position": [400, 300], "size": [80, 40] }, "components": [ { "type": "Image" } ] } ] },
            { "name": "Hidden", "active": false, "rect": { "stretch": true }, "components": [ { "type": "Image" } ] } ] },
          { "name": "Dialog", "components": [ { "type": "Canvas", "sortOrder": 5, "match": 1 } ], "children": [
            { "name": "Panel", "rect": { "position": [0, -40], "size": [500, 300] }, "components": [ { "type": "Image" } ], "children": [
                { "name": "Ok", "rect": { "anchor": "bottom", "pivot": [0.5, 0], "position": [90, 20], "size": [160, 60] },
                  "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Stretched", "rect": { "stretch": 30 }, "scale": 0.5, "components": [ { "type": "Image" } ] } ] } ] }
        ] }
        """);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The hit a point should give, from the drawing order: canvases bottom to top, each object before its children,
    /// children in order; the last element drawn under the point that takes hits is the one hit. A modal canvas hides
    /// everything drawn before it.
    /// </summary>
    private Graphic? Expected(Vector2 point)
    {
        Graphic? last = null;
        foreach (var canvas in game.Runtime.UI.Canvases)
        {
            if (canvas.Modal)
            {
                last = null;
            }
            Visit(canvas.Object);
        }
        return last;

        void Visit(SceneObject o)
        {
            if (!o.ActiveInHierarchy)
            {
                return;
            }
            foreach (var g in o.GetComponents<Graphic>())
            {
                if (g.RaycastTarget && g.IsActiveAndEnabled && g.Rect is { } r && r.ScreenRect.Contains(point))
                {
                    last = g;
                }
            }
            foreach (var child in o.Transform.Children)
            {
                Visit(child.Object);
            }
        }
    }

    private void AssertSweep(string layout)
    {
        var screen = new Vector2(game.Runtime.Screen.Width, game.Runtime.Screen.Height);
        int hits = 0;
        for (float x = -8; x <= screen.X + 8; x += 7.5f)
        {
            for (float y = -8; y <= screen.Y + 8; y += 7.5f)
            {
                var p = new Vector2(x, y);
                var expected = Expected(p);
                var actual = game.Runtime.UI.RaycastTop(p);
                if (expected != actual)
                {
                    Assert.Fail($"{layout}: at {p} expected {expected?.Object.Name ?? "nothing"}, hit {actual?.Object.Name ?? "nothing"}");
                }
                hits += actual is null ? 0 : 1;
            }
        }
        Assert.True(hits > 1000, $"{layout}: only {hits} points hit anything; the sweep proves little");
    }

    /// <summary>
    /// Fault: hit areas drift from the drawn rectangles (sizes worked out from anchors and parents, scale, pivot) or
    /// the wrong element wins where they overlap. Every point of a fine grid over the screen hits exactly what the
    /// drawing order says, as the window is resized, elements move and a dialog turns modal.
    /// </summary>
    [Fact]
    public void Every_point_hits_the_top_most_element_drawn_there()
    {
        AssertSweep("as loaded");
        game.Runtime.Screen.SetSize(1920, 1080);
        AssertSweep("resized wider");
        game.Runtime.Screen.SetSize(800, 1200);
        AssertSweep("resized to portrait");
        game.Find("Knob")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-60, 70);
        game.Find("Panel")!.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        game.Find("Hidden", includeInactive: true)!.SetActive(true);
        game.Find("Dialog")!.GetComponent<Canvas>()!.SortOrder = -1;
        game.Runtime.UI.MarkOrderChanged();
        AssertSweep("moved, shown and re-ordered");
        game.Find("Dialog")!.GetComponent<Canvas>()!.SortOrder = 5;
        game.Find("Dialog")!.GetComponent<Canvas>()!.Modal = true;
        game.Runtime.UI.MarkOrderChanged();
        AssertSweep("modal dialog");
    }

    /// <summary>Fault: dispatching a held finger allocates every frame (a boxed enumerator over the touches).</summary>
    [Fact]
    public void Dispatching_held_fingers_allocates_nothing()
    {
        var ok = game.Button("Ok").Rect.ScreenRect.Center;
        var knob = game.Find("Knob")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        game.Input.Touch(0, TouchPhase.Began, ok);
        game.Input.Touch(1, TouchPhase.Began, knob);
        game.RunFrame();
        game.Input.Touch(0, TouchPhase.Moved, ok + Vector2.One);
        game.Input.Touch(1, TouchPhase.Stationary, knob);
        game.RunFrame();
        Assert.Equal(2, game.Runtime.Input.TouchCount);
        var ui = game.Runtime.UI;
        ui.DispatchInput();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            ui.DispatchInput();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(ButtonState.Pressed, game.Button("Ok").State);
    }
}
