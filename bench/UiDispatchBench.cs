/*
 * Measures what the UI costs per frame over one scene: routing with no input, routing a press and
 * its release, and gathering the canvas's elements into a list. Setup builds the scene before the
 * measured runs, and the benchmarks then share its scene, canvas and list.
 */
using BenchmarkDotNet.Attributes;

/// <summary>Pointer routing over a HUD-sized canvas: idle frames must be free, a tap cheap.</summary>
[MemoryDiagnoser]
public class UiDispatchBench
{
    private EngineLoop _loop = null!;
    private Scene _scene = null!;
    private Canvas _canvas = null!;
    private readonly List<UiElement> _elements = new();

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        _scene = _loop.NewScene("bench");
        var root = new SceneObject("canvas");
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<UiRect>();
        // 20 panels of 10 icons each, with a group per panel: about a level's display and controls.
        for (var p = 0; p < 20; p++)
        {
            var panel = new SceneObject("panel" + p, root.Transform);
            var pr = panel.AddComponent<UiRect>();
            pr.AnchorMin = pr.AnchorMax = Vector2.Zero;
            pr.Pivot = Vector2.Zero;
            // Panels start 90 units apart and are 80 wide, which leaves a 10-unit gap; the last
            // one spans 1710 to 1790.
            pr.AnchoredPosition = new Vector2(p * 90, 0);
            pr.SizeDelta = new Vector2(80, 1000);
            panel.AddComponent<CanvasGroup>();
            for (var i = 0; i < 10; i++)
            {
                var icon = new SceneObject("icon", panel.Transform);
                var r = icon.AddComponent<UiRect>();
                r.AnchorMin = r.AnchorMax = Vector2.Zero;
                r.Pivot = Vector2.Zero;
                r.AnchoredPosition = new Vector2(0, i * 100);
                r.SizeDelta = new Vector2(80, 80);
                icon.AddComponent<UiImage>();
                icon.AddComponent<UiButton>();
            }
        }
    }

    [Benchmark]
    public void IdleFrame() => EventRouter.Dispatch(_scene);

    [Benchmark]
    public void Tap()
    {
        // Measured in canvas units, x 1000 lies within panel 11 (990 to 1070) and y 500 is where
        // its icon 5 begins (500 to 580).
        Input.PushPointer(new PointerEvent(0, PointerPhase.Down, new Vector2(1000, 500)));
        Input.PushPointer(new PointerEvent(0, PointerPhase.Up, new Vector2(1000, 500)));
        EventRouter.Dispatch(_scene);
        Input.EndFrame();
    }

    [Benchmark]
    public int CollectDrawList()
    {
        // Clearing keeps the list's capacity, so later runs do not pay for growing it again.
        _elements.Clear();
        UiLayout.CollectElements(_canvas, _elements);
        return _elements.Count;
    }
}
