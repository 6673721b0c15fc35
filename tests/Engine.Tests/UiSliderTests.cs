/*
 * Checks the clamping of a UiImage's fill amount and the way a UiSlider turns its value and range
 * into the fill of a linked image. The slider tests build a bar on a canvas and then set
 * properties, tick the loop or send pointer events. Setting the value updates a linked fill at
 * once, and a tick brings it back in step after other changes.
 */
using static Engine.Tests.UiFixture;

namespace Engine.Tests;

public sealed class UiSliderTests
{
    /// <summary>
    /// NaN needs a rule of its own, because an ordinary clamp lets it through; here it counts as
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var img = new UiImage { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }

    /// <summary>
    /// The fill is the clamped value's share of the range: 12 clamps to 10 and fills 10 / 10. When
    /// the range is empty or reversed the value reads as the minimum and the fill is 0, which
    /// avoids dividing by zero.
    /// </summary>
    [Theory]
    // min, max, value -> value read back, fill
    [InlineData(0f, 10f, 5f, 5f, 0.5f)]
    [InlineData(0f, 10f, 12f, 10f, 1f)]
    [InlineData(2f, 4f, 0f, 2f, 0f)]
    [InlineData(3f, 3f, 7f, 3f, 0f)]   // empty range
    [InlineData(5f, 1f, 3f, 5f, 0f)]   // reversed range: no exception
    public void Slider_value_clamps_to_its_range_and_drives_the_fill(float min, float max, float value, float read, float fill)
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        var bar = Box(canvas, "bar", 0, 0, 400, 40);
        var fillImg = Box(bar, "fill", 0, 0, 400, 40).GetComponent<UiImage>()!;
        var slider = bar.AddComponent<UiSlider>();
        slider.Fill = fillImg;
        slider.MinValue = min;
        slider.MaxValue = max;
        // Set last, so that it is clamped against the final range.
        slider.Value = value;
        Assert.Equal(read, slider.Value, 5);
        Assert.Equal(fill, fillImg.FillAmount, 5);
    }

    [Fact]
    public void The_fill_is_back_in_step_by_drawing_time_after_direct_changes()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        var bar = Box(canvas, "bar", 0, 0, 400, 40);
        var fillImg = Box(bar, "fill", 0, 0, 400, 40).GetComponent<UiImage>()!;
        var slider = bar.AddComponent<UiSlider>();
        slider.Value = 0.4f;           // before the fill is known
        slider.Fill = fillImg;
        loop.Tick(0.02f);
        Assert.Equal(0.4f, fillImg.FillAmount, 5);

        // The fill should become 0.4 / 2 = 0.2, and the tick must also overwrite the 1 written
        // straight into the image.
        slider.MaxValue = 2f;
        fillImg.FillAmount = 1f;
        loop.Tick(0.02f);
        Assert.Equal(0.2f, fillImg.FillAmount, 5);
    }

    /// <summary>
    /// The bar spans x 100 to 500, so a touch at 200 is a quarter of the way along and gives 2.5 of
    /// 10. The drag then leaves the bar, and the value must keep following and stop at the maximum.
    /// </summary>
    [Fact]
    public void An_interactable_slider_follows_the_finger_and_a_plain_bar_does_not()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        var bar = Box(canvas, "bar", 100, 100, 400, 40);
        var slider = bar.AddComponent<UiSlider>();
        slider.MaxValue = 10f;

        Tap(loop, 0, Screen(200, 120));
        Assert.Equal(0f, slider.Value);

        slider.Interactable = true;
        Touch(loop, 0, PointerPhase.Down, Screen(200, 120));
        Assert.Equal(2.5f, slider.Value, 4);
        Touch(loop, 0, PointerPhase.Move, Screen(900, 500));
        Assert.Equal(10f, slider.Value, 4);
        Touch(loop, 0, PointerPhase.Up, Screen(900, 500));
    }
}
