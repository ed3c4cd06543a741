/*
 * Tests canvases, buttons, sliders and pointer handling by feeding simulated mouse input to a live
 * scene. NewCanvas, Element and NewButton build the scene with bottom-left coordinates, which
 * equal window pixels while the canvas scale is 1. A test then usually steps the engine once,
 * moves or presses the pointer, and checks what listeners recorded or what the graphics report.
 * Listeners append to lists, so both the number and the order of events can be compared. The last
 * test measures memory allocated over many such frames.
 */
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests;

public class UiTests : EngineTest
{
    /// <summary>A canvas with a scaler designed for 1280×720.</summary>
    private static SceneObject NewCanvas(int drawOrder = 0)
    {
        var so = new SceneObject("Canvas", typeof(RectPlacement), typeof(Canvas), typeof(CanvasScaler));
        so.GetComponent<Canvas>()!.drawOrder = drawOrder;
        return so;
    }

    /// <summary>An element of <paramref name="w"/>×<paramref name="h"/> whose bottom-left corner is at (<paramref name="x"/>, <paramref name="y"/>) in canvas units.</summary>
    private static SceneObject Element(SceneObject parent, string name, float x, float y, float w, float h, params Type[] components)
    {
        var so = new SceneObject(name, [typeof(RectPlacement), .. components]);
        so.placement.SetParent(parent.placement, false);
        var r = (RectPlacement)so.placement;
        // With both anchors on the parent's bottom-left corner, sizeDelta is the plain size, and
        // with the pivot at zero anchoredPosition is the position of the element's own corner.
        r.anchorMin = r.anchorMax = Vector2.zero;
        r.pivot = Vector2.zero;
        r.sizeDelta = new Vector2(w, h);
        r.anchoredPosition = new Vector2(x, y);
        return so;
    }

    /// <summary>
    /// The Image gives the button an area to hit and a graphic to tint. The listener records the
    /// name, so several buttons can share one list and still be told apart.
    /// </summary>
    private static Button NewButton(SceneObject canvas, float x, float y, float w, float h, List<string> clicks, string name = "Ok")
    {
        var so = Element(canvas, name, x, y, w, h, typeof(Image), typeof(Button));
        var b = so.GetComponent<Button>()!;
        b.clicked.AddListener(() => clicks.Add(name));
        return b;
    }

    [Theory]
    [InlineData(150, 120, 150, 120, true, 1)]   // press and release on the button
    [InlineData(150, 120, 190, 140, true, 1)]   // moved but still on it
    [InlineData(150, 120, 500, 500, true, 0)]   // released elsewhere
    [InlineData(500, 500, 150, 120, true, 0)]   // pressed elsewhere
    [InlineData(150, 120, 150, 120, false, 0)]  // not interactive
    [InlineData(99, 120, 99, 120, true, 0)]     // just outside the left edge
    public void Click_needs_press_and_release_on_an_interactable_button(float dx, float dy, float ux, float uy, bool interactive, int expected)
    {
        var canvas = NewCanvas();
        var clicks = new List<string>();
        // Covers x 100 to 200 and y 100 to 150. So (190, 140) is still inside, while (99, 120)
        // misses by one unit.
        var button = NewButton(canvas, 100, 100, 100, 50, clicks);
        button.interactive = interactive;
        Engine.Step();
        Press(dx, dy);
        Release(ux, uy);
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void The_topmost_element_takes_the_click()
    {
        var low = NewCanvas(drawOrder: 0);
        var high = NewCanvas(drawOrder: 5);
        var clicks = new List<string>();
        // Created before the low canvas's button at the same place, so its win at (150, 150) comes
        // from the draw order and not from the order of creation.
        NewButton(high, 100, 100, 100, 100, clicks, "HighCanvas");
        NewButton(low, 100, 100, 100, 100, clicks, "LowCanvas");
        NewButton(low, 300, 100, 100, 100, clicks, "Below");
        // Spans x 350 to 450 and overlaps "Below", which spans 300 to 400. The press at x 375 lies
        // in both.
        NewButton(low, 350, 100, 100, 100, clicks, "Above");   // later sibling: drawn on top
        Engine.Step();
        Press(150, 150); Release(150, 150);
        Press(375, 150); Release(375, 150);
        Assert.Equal(new[] { "HighCanvas", "Above" }, clicks);
    }

    [Fact]
    public void Inactive_or_non_target_elements_do_not_take_the_pointer()
    {
        var canvas = NewCanvas();
        var clicks = new List<string>();
        var hidden = NewButton(canvas, 100, 100, 100, 100, clicks, "Hidden");
        var under = NewButton(canvas, 100, 100, 100, 100, clicks, "Under");
        // Puts this button beneath "Hidden", so it can get the click only if the inactive one is
        // skipped.
        under.placement.SetAsFirstSibling();
        hidden.sceneObject.SetActive(false);
        // a text on top that does not take the pointer lets the click through
        var label = Element(canvas, "Label", 100, 100, 100, 100, typeof(Text)).GetComponent<Text>()!;
        label.pointerTarget = false;
        Engine.Step();
        Press(150, 150); Release(150, 150);
        Assert.Equal(new[] { "Under" }, clicks);
    }

    [Fact]
    public void Clicks_on_a_child_reach_the_button_above()
    {
        var canvas = NewCanvas();
        var clicks = new List<string>();
        var button = NewButton(canvas, 100, 100, 200, 60, clicks);
        var caption = Element(button.sceneObject, "Text", 0, 0, 200, 60, typeof(Text));
        caption.GetComponent<Text>()!.text = "确定";
        Engine.Step();
        // The hit test returns the caption and not the button. The click therefore has to travel
        // up from the hit element to an ancestor that handles it.
        Assert.Same(caption.GetComponent<Text>(), PointerEvents.HitTest(new Vector2(150, 120)));
        Press(150, 120); Release(150, 120);
        Assert.Single(clicks);
    }

    [Fact]
    public void Button_state_tints_its_graphic()
    {
        var canvas = NewCanvas();
        var button = NewButton(canvas, 100, 100, 100, 50, new List<string>());
        var image = button.GetComponent<Image>()!;
        image.color = new Color(1, 0, 0, 1);
        Engine.Step();
        Assert.Equal(ButtonState.Normal, button.state);
        // The tint is multiplied into drawColor, so the expected value in each state is the
        // image's own colour times that state's colour.
        Assert.Equal(image.color * button.normalColor, image.drawColor);
        MoveTo(120, 120);
        Assert.Equal(ButtonState.Hovered, button.state);
        Assert.Equal(image.color * button.hoverColor, image.drawColor);
        Press(120, 120);
        Assert.Equal(ButtonState.Pressed, button.state);
        Assert.Equal(image.color * button.pressedColor, image.drawColor);
        Release(120, 120);
        MoveTo(600, 600);
        Assert.Equal(ButtonState.Normal, button.state);
        button.interactive = false;
        // Checked without a step in between: switching interactive off must change the state and
        // the tint at once.
        Assert.Equal(ButtonState.Disabled, button.state);
        Assert.Equal(image.color * button.disabledColor, image.drawColor);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var canvas = NewCanvas();
        var clicks = new List<string>();
        var button = NewButton(canvas, 100, 100, 100, 50, clicks);
        button.clicked.AddListener(() => throw new InvalidOperationException("listener fault"));
        // Added after the throwing listener, so "after" appears in the list only if the exception
        // did not cut the calls short.
        button.clicked.AddListener(() => clicks.Add("after"));
        Engine.Step();
        Press(120, 120); Release(120, 120);
        Assert.Equal(new[] { "Ok", "after" }, clicks);
        Assert.Contains(Log.Failures, e => e.Contains("listener fault"));
    }

    private sealed class HoverJournal : Behaviour, IPointerEnterListener, IPointerExitListener
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Records the element that was hit, which may be a descendant of the object holding this
        /// journal.
        /// </summary>
        public void PointerEntered(PointerEventData data) => Lines.Add("enter " + data.hitObject?.name);
        public void PointerExited(PointerEventData data) => Lines.Add("exit");
    }

    [Fact]
    public void Enter_and_exit_reach_the_ancestors_once()
    {
        var canvas = NewCanvas();
        var panel = Element(canvas, "Panel", 100, 100, 400, 400, typeof(Image));
        var journal = panel.AddComponent<HoverJournal>();
        // The child covers 110 to 160 on both axes in canvas units, inside the panel's 100 to 500.
        // So (120, 120) hits the child and (300, 300) hits the panel alone.
        Element(panel, "Child", 10, 10, 50, 50, typeof(Image));
        Engine.Step();
        MoveTo(300, 300);   // panel
        MoveTo(120, 120);   // child inside the panel: the panel was already entered
        MoveTo(300, 300);   // back to the panel
        MoveTo(900, 600);   // out
        // Moving onto the child and back adds no lines, because the panel counts as entered for as
        // long as the pointer is on it or on a descendant.
        Assert.Equal(new[] { "enter Panel", "exit" }, journal.Lines);
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    [InlineData(10f, 20f, false, 0f, 10f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(5f, -5f, false, 9f, 5f)]        // a reversed range still clamps
    public void Slider_value_is_clamped_to_its_range(float min, float max, bool whole, float set, float expected)
    {
        var canvas = NewCanvas();
        var slider = Element(canvas, "Slider", 100, 100, 400, 20, typeof(Slider)).GetComponent<Slider>()!;
        // The range and rounding are set before the value, so the value meets its final limits.
        // NaN needs care in the setter: comparisons with it are false, so a plain clamp would let
        // it through, whereas the minimum is expected.
        slider.minValue = min;
        slider.maxValue = max;
        slider.roundToWhole = whole;
        slider.value = set;
        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void Slider_fill_follows_the_value_and_the_pointer()
    {
        var canvas = NewCanvas();
        var sliderObj = Element(canvas, "Slider", 100, 100, 400, 20, typeof(Image), typeof(Slider));
        var fillObj = Element(sliderObj, "Fill", 0, 0, 0, 0, typeof(Image));
        var fillRect = (RectPlacement)fillObj.placement;
        // With no size of its own, the fill's width comes from its anchors alone. At value 0.5 it
        // covers half of the slider's 400 units.
        fillRect.sizeDelta = Vector2.zero;
        var slider = sliderObj.GetComponent<Slider>()!;
        slider.fill = fillRect;
        var changes = new List<float>();
        slider.valueChanged.AddListener(changes.Add);

        slider.value = 0.5f;
        var r = fillObj.GetComponent<Image>()!.screenRect;
        Assert.Equal(100, r.x, 2);
        Assert.Equal(200, r.width, 2);          // half of 400

        slider.value = 0.5f;                    // no change, no event
        slider.SetValueSilently(0.2f);          // change without event
        Engine.Step();
        // The track starts at x 100 and is 400 long, so a press at 400 gives (400 - 100) / 400 =
        // 0.75.
        Press(400, 110);                        // 3/4 of the way along
        Assert.Equal(0.75f, slider.value, 3);
        Input.FeedMousePosition(new Vector2(200, 110));
        Engine.Step();                          // beyond the drag threshold
        // Dragging to x 200 gives (200 - 100) / 400 = 0.25.
        Assert.Equal(0.25f, slider.value, 3);
        Release(200, 110);
        // The repeated 0.5 and the silent 0.2 are missing from the list, and the release adds
        // nothing. Rounding hides float noise from the pointer arithmetic.
        Assert.Equal(new[] { 0.5f, 0.75f, 0.25f }, changes.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0.25f, fillRect.anchorMax.x, 3);
    }

    [Fact]
    public void Canvas_scaler_scales_rectangles_and_hits_to_the_window()
    {
        Screen.width = 2560;
        Screen.height = 1440;
        var canvas = NewCanvas();
        // Both ratios agree here: 2560 / 1280 and 1440 / 720 are 2.
        Assert.Equal(2f, canvas.GetComponent<Canvas>()!.scaleFactor, 3);
        var clicks = new List<string>();
        var button = NewButton(canvas, 100, 100, 100, 50, clicks);
        Assert.Equal(new Rect(200, 200, 200, 100), button.GetComponent<Image>()!.screenRect);
        Engine.Step();
        // The scaled button spans x 200 to 400 and y 200 to 300. Unscaled it would end at (200,
        // 150), and this press would miss.
        Press(390, 290); Release(390, 290);     // inside only when scaled
        Assert.Single(clicks);

        // a wider window than the reference, matched half way between width and height
        Screen.width = 2560;
        Screen.height = 720;
        // The width ratio is 2 and the height ratio 1. Half way is taken on a logarithmic scale,
        // giving the square root of 2, about 1.414, and not the average of 1.5.
        Assert.Equal(MathF.Sqrt(2f), canvas.GetComponent<Canvas>()!.scaleFactor, 3);
    }

    [Fact]
    public void Local_scale_of_an_element_scales_it_around_its_pivot()
    {
        var canvas = NewCanvas();
        var bg = Element(canvas, "Bg", 100, 100, 200, 100, typeof(Image));
        var r = (RectPlacement)bg.placement;
        r.pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot from the corner to the centre would shift the element, so the position
        // grows by half the size, (100, 50), to hold it in place.
        r.anchoredPosition = new Vector2(200, 150);   // centre stays at (200, 150)
        bg.placement.localScale = new Vector3(2, 2, 2);
        // Doubling 200×100 about (200, 150) gives 400×200, with its left edge at 200 - 200 = 0 and
        // its bottom at 150 - 100 = 50.
        Assert.Equal(new Rect(0, 50, 400, 200), bg.GetComponent<Image>()!.screenRect);
    }

    [Fact]
    public void Pointer_frames_allocate_nothing_in_steady_state()
    {
        var canvas = NewCanvas();
        int clicks = 0;
        for (int i = 0; i < 20; i++)
        {
            var b = NewButton(canvas, 20 + i * 60, 100, 50, 50, new List<string>(), "b" + i);
            b.clicked.AddListener(() => clicks++);
            Element(b.sceneObject, "Caption", 0, 0, 50, 50, typeof(Text)).GetComponent<Text>()!.text = "按钮";
        }
        var slider = Element(canvas, "Slider", 100, 400, 400, 20, typeof(Image), typeof(Slider)).GetComponent<Slider>()!;
        int moves = 0;
        slider.valueChanged.AddListener(_ => moves++);
        void Frames(int from, int to)
        {
            for (int f = from; f < to; f++)
            {
                // sweep over the buttons, click every tenth frame, drag the slider now and then
                float x = 20 + f * 7 % 1200;
                Input.FeedMousePosition(new Vector2(x, f % 40 < 20 ? 120 : 410));
                if (f % 10 == 0) Input.FeedMouseButton(MouseButton.Left, true);
                // The button is held for three frames, in which x moves 21 units. That is short
                // enough for many presses to end on the 50-wide button where they began.
                if (f % 10 == 3) Input.FeedMouseButton(MouseButton.Left, false);
                Engine.Step();
            }
        }
        // An unmeasured warm-up, so first-use work such as filling caches and growing buffers
        // stays out of the counts.
        Frames(0, 400);
        int clicksBefore = clicks;
        int movesBefore = moves;
        // the runtime's own start-up work (tiered compilation) may allocate in any one round; a real
        // per-frame allocation shows in every round
        var rounds = new long[3];
        for (int r = 0; r < rounds.Length; r++)
        {
            // The counter covers this thread alone, so allocations on other threads do not disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(400 + r * 400, 800 + r * 400);
            rounds[r] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Without these two checks the test could pass on frames in which the pointer hit nothing.
        Assert.True(clicks > clicksBefore, "the fixture clicks no button");
        Assert.True(moves > movesBefore, "the fixture never moves the slider");
        Assert.True(rounds.Min() == 0, $"bytes allocated per 400 frames: {string.Join(", ", rounds)}");
    }
}
