/*
 * Sets up a fixed, repeatable load for timing the renderer. Prepare looks up the art, adds the
 * backdrop's template and layers when a biome was given, and has the art prepared before handing
 * everything to a Prepared. Its Build then spawns the camera, the optional backdrop, the sprites
 * and the lights, so no art needs to be looked up by name there. After that Pan and Drift move
 * things every frame, scaled by the frame time so speeds do not depend on the frame rate.
 */
using System.Numerics;

namespace BandanaTrail.Desktop.Bench;

/// <summary>
/// The drawing benchmark's scene: many sprites drifting and turning over a ground strip, a dark ambient
/// and point lights, so frame times measure the renderer and not the content.
/// </summary>
internal sealed class BenchSceneSource : ISceneSource
{
    public const string SceneName = "Bench";
    private static readonly string[] Art = { "showcase/tree", "showcase/bush", "demo/torch_1", "showcase/rock", "showcase/crystals" };

    private readonly int _sprites;
    private readonly int _lights;
    /// <summary>
    /// Null means no backdrop, and then the camera stands still as well.
    /// </summary>
    private readonly string? _backdrop;

    public IEnumerable<string> SceneNames() => [SceneName];

    public BenchSceneSource(int sprites, int lights, string? backdrop = null)
    {
        _sprites = sprites;
        _lights = lights;
        _backdrop = backdrop;
    }

    public bool Exists(string sceneName) => sceneName == SceneName;

    public PreparedScene Prepare(string sceneName, IProgress<float> progress, CancellationToken cancel)
    {
        var sprites = Art.Select(a => SpriteLibrary.Get(a)).ToList();
        ObjectTemplate? backdrop = null;
        // A copy, so the backdrop layers added below are prepared without joining the sprites that
        // Build hands out to the drifting objects.
        var prepare = new List<Sprite>(sprites);
        if (_backdrop is { } biome)
        {
            // The template name keeps the biome's casing while the art path is lowercased:
            // "Forest" gives "Backdrop_Forest" and "backdrops/forest/sky".
            backdrop = new ContentSceneSource(ContentPaths.Root).Library.GetTemplate("Backdrop_" + biome);
            foreach (var layer in BackdropLayers) prepare.Add(SpriteLibrary.Get($"backdrops/{biome.ToLowerInvariant()}/{layer}"));
        }
        ContentHooks.ArtPreparer?.Prepare(prepare, progress);
        return new Prepared(_sprites, _lights, sprites, backdrop);
    }

    private static readonly string[] BackdropLayers = { "sky", "far", "mid", "near" };

    // Camera pan over a backdrop, units per second: a run's pace, so the layers repeat and cull their tiles.
    private const float PanSpeed = 12f;

    private sealed class Prepared(int count, int lights, List<Sprite> sprites, ObjectTemplate? backdrop) : PreparedScene(SceneName)
    {
        public override void Build(Scene scene)
        {
            var cam = scene.CreateUnbuilt("Main Camera", null);
            cam.Tag = "MainCamera";
            cam.AddComponent(new Camera { OrthographicSize = 15f, Background = new Color(0.1f, 0.12f, 0.2f) });
            if (backdrop is not null) cam.AddComponent(new Pan { Speed = PanSpeed });
            scene.Spawn(cam);
            if (backdrop is not null) scene.Instantiate(backdrop, new Vector3(0, 0, 0), Quaternion.Identity);

            // The fixed seed gives runs the same layout. Each sprite takes seven numbers in a set
            // order (x, y, scale, red, green, speed, spin), so adding or moving a draw changes the
            // whole scene and makes timings hard to compare with earlier ones.
            var rng = new Random(7);
            // Over a backdrop the sprites ride with the panning camera, so the same number stays in view.
            var root = scene.CreateUnbuilt("Sprites", backdrop is not null ? cam.Transform : null);
            for (var i = 0; i < count; i++)
            {
                var o = scene.CreateUnbuilt("S" + i, root.Transform);
                o.Transform.LocalPosition = new Vector3(rng.NextSingle() * 50f - 25f, rng.NextSingle() * 28f - 14f, 0);
                o.Transform.LocalScale = new Vector3(0.12f + rng.NextSingle() * 0.18f);
                // Art, order and flip cycle with the index: sprite 12 gets art 2, sorting order 5
                // and is flipped. Neighbouring indices therefore differ in texture region and
                // order.
                o.AddComponent(new SpriteRenderer
                {
                    Sprite = sprites[i % sprites.Count],
                    SortingOrder = i % 7,
                    FlipX = (i & 1) == 0,
                    Color = new Color(0.7f + 0.3f * rng.NextSingle(), 0.7f + 0.3f * rng.NextSingle(), 0.8f, 1f),
                });
                o.AddComponent(new Drift { Speed = 0.5f + rng.NextSingle() * 2f, Spin = rng.NextSingle() * 60f - 30f });
            }
            scene.Spawn(root);

            // The dim global light comes only with point lights; a count of 0 adds no Light2D here
            // at all.
            if (lights > 0)
            {
                var ambient = scene.CreateUnbuilt("Ambient", null);
                ambient.AddComponent(new Light2D { LightType = LightType.Global, Intensity = 0.35f, Color = new Color(0.6f, 0.7f, 1f) });
                scene.Spawn(ambient);
            }
            for (var i = 0; i < lights; i++)
            {
                var l = scene.CreateUnbuilt("Light" + i, null);
                // Cuts 48 units into equal slots and centres a light in each, alternating below
                // and above: four lights stand at x -18, -6, 6 and 18.
                l.Transform.LocalPosition = new Vector3(-24f + 48f * (i + 0.5f) / lights, (i % 2 == 0 ? -5f : 5f), 0);
                l.AddComponent(new Light2D { Radius = 7f, Intensity = 1.6f, Color = new Color(1f, 0.75f, 0.45f) });
                l.AddComponent(new Drift { Speed = 1f, Spin = 0 });
                scene.Spawn(l);
            }
        }
    }

    /// <summary>Moves the camera steadily to the right.</summary>
    internal sealed class Pan : Component
    {
        public float Speed = 1f;

        protected override void FrameUpdate() => Transform.Position += new Vector3(Speed * Clock.FrameTime, 0, 0);
    }

    /// <summary>Moves its object sideways (wrapping round the view) and turns it.</summary>
    internal sealed class Drift : Component
    {
        public float Speed = 1f;
        public float Spin;

        protected override void FrameUpdate()
        {
            // Local position, so under a panning camera the wrap stays relative to the view.
            var p = Transform.LocalPosition;
            p.X += Speed * Clock.FrameTime;
            // Subtracting the full 52 keeps the overshoot: 26.5 becomes -25.5. Only the right edge
            // is checked, so Speed must not be negative.
            if (p.X > 26f) p.X -= 52f;
            Transform.LocalPosition = p;
            if (Spin != 0) Transform.Rotate(0, 0, Spin * Clock.FrameTime);
        }
    }
}
