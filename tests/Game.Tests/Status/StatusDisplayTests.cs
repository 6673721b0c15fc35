/*
 * Checks what the HUD draws for given status values: health text and bar, icon rows, counters,
 * damage overlay and label pulse. StatusKit.Build sets the values and returns a kit whose display
 * is already drawn, so many asserts follow it directly. Tests that change a value afterwards must
 * call UpdateEnergieBar themselves or go through a pickup or hit.
 */
namespace Game.Tests.Status;

public sealed class StatusDisplayTests
{
    /// <summary>
    /// Compares channel by channel to five decimals, because blended colours carry float error that
    /// an exact comparison would reject.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }

    [Theory]
    [InlineData(100, 100, "100 %")]
    [InlineData(1, 8, "12 %")]     // 12.5 goes to the even neighbour
    [InlineData(3, 8, "38 %")]     // 37.5 likewise
    [InlineData(5, 8, "62 %")]
    [InlineData(0, 100, "0 %")]
    [InlineData(2, 3, "67 %")]
    public void Health_text_is_the_percentage_rounded_half_to_even(int health, int max, string text)
    {
        var s = StatusKit.Build(st =>
        {
            st.playerMaxHealth = max;
            st.playerHealth = health;
        });
        Assert.Equal(text, s.Health.Text);
        // The bar takes the unrounded ratio: 1 of 8 fills 0.125 while the text says 12 %. The cast
        // comes before the division, which would otherwise be an integer one and give 0.
        Assert.Equal((float)health / max, s.Fill.FillAmount, 5);
    }

    [Fact]
    public void Bar_colour_runs_from_the_scene_colour_through_brown_orange_to_dark_red()
    {
        var s = StatusKit.Build();
        AssertColor(StatusKit.SceneBarColour, s.BarColour.Color);

        // Writing the field redraws nothing, hence the explicit call below. It also avoids
        // PlayerDamage, whose protection would swallow the later steps.
        s.Status.playerHealth = 50;
        s.Status.UpdateEnergieBar();
        AssertColor(new Color(0.5f, 0.25f, 0f, 1f), s.BarColour.Color);

        s.Status.playerHealth = 49;
        s.Status.UpdateEnergieBar();
        // A lerp from dark red towards the brown orange by 0.98.
        var c = s.BarColour.Color;
        // Below half health the blend factor is health over 50: 49 / 50 = 0.98, so green is 0.25 *
        // 0.98 = 0.245 while red stays at 0.5.
        Assert.Equal(0.5f, c.R, 5);
        Assert.Equal(0.25f * 0.98f, c.G, 5);
        Assert.Equal(0f, c.B, 5);

        s.Status.playerHealth = 0;
        s.Status.UpdateEnergieBar();
        AssertColor(new Color(0.5f, 0f, 0f, 1f), s.BarColour.Color);

        s.Status.playerHealth = 75;
        s.Status.UpdateEnergieBar();
        var mid = s.BarColour.Color;
        // 75 lies halfway between 50 and 100, so each channel is the mean of brown orange and the
        // scene colour: red 0.35, green 0.525.
        Assert.Equal((0.5f + 0.2f) / 2f, mid.R, 5);
        Assert.Equal((0.25f + 0.8f) / 2f, mid.G, 5);
    }

    [Theory]
    [InlineData(3, 5, 5)]
    [InlineData(0, 5, 5)]
    [InlineData(5, 5, 7)]   // icons beyond the maximum stay grey too
    [InlineData(2, 3, 7)]
    public void Icon_rows_show_white_up_to_the_count_and_grey_beyond(int lives, int maxLife, int icons)
    {
        var s = StatusKit.Build(st =>
        {
            st.playerMaxLife = maxLife;
            st.playerCurrentLife = lives;
            // Capped at 3 because the kit builds three crate icons by default.
            st.playerArrowAmmoCrate = Math.Min(lives, 3);
        }, lifeIcons: icons);
        for (var i = 0; i < icons; i++)
            Assert.Equal(i < lives, StatusKit.IsWhite(s.Lives[i]));
        for (var i = 0; i < s.Crates.Length; i++)
            Assert.Equal(i < Math.Min(lives, 3), StatusKit.IsWhite(s.Crates[i]));
        // Drawing the start values must not look like gaining or losing a life, so no icon bursts.
        Assert.All(s.Lives, i => Assert.False(StatusKit.Burst(i).IsPlaying));
    }

    [Fact]
    public void First_frame_writes_the_arrow_counter_and_leaves_coin_and_EP_labels_alone()
    {
        var s = StatusKit.Build(st =>
        {
            st.playerArrowCount = 7;
            st.playerCoins = 55;
        });
        Assert.Equal("7 | 10", s.Ammo.Text);
        // The 55 coins are the total, which this label does not show; it keeps the text the kit
        // gave it.
        Assert.Equal("0", s.Coins.Text);
        Assert.Equal("0", s.EP.Text);
    }

    [Fact]
    public void Damage_overlay_shows_and_a_second_hit_restarts_its_fade()
    {
        var s = StatusKit.Build();
        var group = s.RedCorner.GetComponent<CanvasGroup>()!;
        s.Status.PlayerDamage(5);
        Assert.True(s.RedCorner.ActiveSelf);
        s.Kit.TickSeconds(1.6f);
        Assert.True(group.Alpha < 1f, "fading after its hold");
        // Brings the time to 2.2 s, past the two-second hit protection; any sooner and the second
        // hit would be ignored and the overlay would keep fading.
        s.Kit.TickSeconds(0.6f);
        s.Status.PlayerDamage(5);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Health_pulse_starts_at_the_target_intensity_and_returns_to_the_label_colour()
    {
        var s = StatusKit.Build(st =>
        {
            st.playerHealth = 40;
            st.targetIntensity = 0.1f;
            st.changeSpeed = 0.5f;
        });
        var face = s.Health.FaceColor;
        s.Status.PicupEnergieFlash(10);
        Assert.Equal(face.WithAlpha(0.1f), s.Health.FaceColor);
        // The alpha still holds at the target after 0.18 s, is on its way up at 0.48 s and is back
        // at the label's colour by 0.98 s.
        s.Kit.TickSeconds(0.18f);
        Assert.Equal(0.1f, s.Health.FaceColor.A, 4);
        s.Kit.TickSeconds(0.3f);
        Assert.InRange(s.Health.FaceColor.A, 0.11f, 0.99f);
        s.Kit.TickSeconds(0.5f);
        Assert.Equal(face, s.Health.FaceColor);
    }
}
