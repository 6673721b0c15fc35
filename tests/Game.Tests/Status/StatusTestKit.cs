/*
 * Builds a player with a complete HUD for the status tests. Build creates the labels, images and
 * overlay inside PlayerKit's setup callback, wires them to the controller's fields, and then
 * applies the test's own values. The test afterwards drives time through Kit and behaviour through
 * Status, and reads the display through the fields and the colour helpers.
 */
using Game.Tests.Player;

namespace Game.Tests.Status;

/// <summary>The player kit plus every display element the status controller drives.</summary>
internal sealed class StatusKit
{
    /// <summary>
    /// Null until PlayerKit.Build returns, so Status cannot be used inside the setup callback.
    /// </summary>
    public PlayerKit Kit = null!;
    public PlayerStatusController Status => Kit.Status;
    public UiText Health = null!, Coins = null!, EP = null!, Ammo = null!;
    public UiImage Fill = null!, BarColour = null!, ArrowIcon = null!, CrossbowButton = null!;
    public UiImage[] Lives = null!, Crates = null!;
    public SceneObject RedCorner = null!;
    public static readonly Color SceneBarColour = new(0.2f, 0.8f, 0.3f, 1f);

    public static StatusKit Build(Action<PlayerStatusController>? values = null, int lifeIcons = 5, int crateIcons = 3)
    {
        var s = new StatusKit();
        s.Kit = PlayerKit.Build(k =>
        {
            var hud = new SceneObject("Hud");
            UiText Label(string name, string text)
            {
                var t = new SceneObject(name, hud.Transform).AddComponent<UiText>();
                t.Text = text;
                // Not white and fully opaque, so a pulse that restored a default colour or the
                // wrong alpha would be noticed.
                t.FaceColor = new Color(1f, 0.9f, 0.6f, 1f);
                return t;
            }
            // Only images made with burst get an emitter. Calling Burst on one of the others, such
            // as the arrow icon, yields null despite its return type.
            UiImage Image(string name, bool burst = false)
            {
                var o = new SceneObject(name, hud.Transform);
                o.AddComponent<UiRect>();
                if (burst) o.AddComponent<ParticleEmitter>();
                return o.AddComponent<UiImage>();
            }
            s.Health = Label("Health", "");
            s.Coins = Label("Coins", "0");
            s.EP = Label("EP", "0");
            s.Ammo = Label("Ammo", "");
            s.Fill = Image("Fill");
            s.Fill.Filled = true;
            s.BarColour = Image("BarColour");
            s.BarColour.Color = SceneBarColour;
            s.ArrowIcon = Image("ArrowIcon");
            s.CrossbowButton = Image("CrossbowButton");
            s.Lives = Enumerable.Range(0, lifeIcons).Select(i => Image($"Life{i}", burst: true)).ToArray();
            s.Crates = Enumerable.Range(0, crateIcons).Select(i => Image($"Crate{i}", burst: true)).ToArray();
            s.RedCorner = new SceneObject("RedCorner", hud.Transform);
            s.RedCorner.AddComponent<CanvasGroup>();
            s.RedCorner.AddComponent<DamageCanvasFading>();
            // Hidden at the start, so an active overlay in a test proves that a hit switched it
            // on.
            s.RedCorner.SetActive(false);

            // Read from k, since s.Kit is not assigned yet at this point.
            var st = k.Status;
            st.textPlayerHealth = s.Health;
            st.coinDisplayText = s.Coins;
            st.epDisplayText = s.EP;
            st.ammoText = s.Ammo;
            st.energyPercentageDisplay = s.Fill;
            st.energyPercentageDisplayColor = s.BarColour;
            st.arrowImg = s.ArrowIcon;
            st.arrowHitImg = s.CrossbowButton;
            st.lifeImages = s.Lives;
            st.ammunitionImages = s.Crates;
            st.damageRedCorner = s.RedCorner;
            // Runs last so that a test can override the wiring above as well as set start values.
            values?.Invoke(st);
        });
        return s;
    }

    public static bool IsWhite(UiImage i) => i.Color == Color.White;
    /// <summary>
    /// Exact match on black at half alpha. An icon in some third colour is neither white nor grey,
    /// so a false IsWhite does not prove grey.
    /// </summary>
    public static bool IsGrey(UiImage i) => i.Color == new Color(0, 0, 0, 0.5f);
    public static ParticleEmitter Burst(UiImage i) => i.Object.GetComponent<ParticleEmitter>()!;
}
