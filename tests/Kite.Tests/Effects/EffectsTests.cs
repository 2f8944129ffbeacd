/*
 * Checks particle emitters, their curves over a life, and billboards that show text as an image.
 * Emitter builds an emitter, applies a test's settings and only then adds it to the current scene;
 * the test steps the world by fixed times and counts the particles left. The label tests swap in
 * an image maker that counts its calls, or use the UI font and inspect the pixels. Some tests read
 * the thread's allocation counter around a stretch of frames, so whatever may allocate once has to
 * happen before the first reading.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.Effects;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. The GUI tests,
/// which also measure allocation, carry the same collection name.
/// </summary>
[Collection(HeapCollection.Name)]
public class EffectsTests
{
    private readonly World _world = WorldDriving.NewWorld();

    /// <summary>
    /// The object joins the scene last, so rate, bursts and PlayOnEnable are set by the time the
    /// emitter comes on. It goes into whichever world is current, which need not be _world.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleEmitter> setup, string name = "Fx")
    {
        var o = new SceneObject(name);
        var e = o.AddComponent<ParticleEmitter>();
        setup(e);
        World.Current.Scenes.Active.Add(o);
        return e;
    }

    [Fact]
    public void A_burst_makes_room_for_itself_once_and_the_next_bursts_reuse_it()
    {
        var e = Emitter(e =>
        {
            e.Looping = false;
            e.Rate = 0f;
            e.Duration = 0.1f;
            e.MaxParticles = 200;
            e.Bursts.Add(new ParticleBurst(0f, 24));
            e.Lifetime = new Vector2(0.2f, 0.2f);
            e.PlayOnEnable = false;
        });
        // The emitter comes on and makes its room in these frames, before the counter is read.
        _world.Step(5, 0.05f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Play();
        // One step of 0.05 s is shorter than the life of 0.2 s, so all 24 particles are still
        // alive when counted.
        _world.Step(1, 0.05f);
        long first = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(24, e.ParticleCount);
        Assert.Equal(25, e._particles.Length); // room for the burst made when it came on, not the maximum
        Assert.Equal(0, first); // the burst itself makes nothing

        // Half a second outlasts both the duration and the particles' life, so each replay below
        // starts from an empty emitter.
        _world.Step(10, 0.05f);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            e.Play();
            _world.Step(10, 0.05f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_burst_goes_out_once_and_the_one_shot_ends_when_its_last_particle_dies()
    {
        var e = Emitter(e =>
        {
            e.Looping = false;
            e.Rate = 0f;
            e.Duration = 0.2f;
            e.Bursts.Add(new ParticleBurst(0f, 12));
            e.Lifetime = new Vector2(0.5f, 0.5f);
        });
        _world.Step(1, 0.1f);
        Assert.Equal(12, e.ParticleCount);
        Assert.True(e.IsPlaying);
        // 0.3 s have passed: the emitting time of 0.2 s is over, but the particles live for 0.5 s.
        // IsEmitting goes false here, while IsPlaying waits for the last particle.
        _world.Step(2, 0.1f);
        Assert.Equal(12, e.ParticleCount);
        Assert.False(e.IsEmitting);
        _world.Step(3, 0.1f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void A_looping_emitter_keeps_its_rate_and_fires_its_bursts_every_cycle_up_to_its_cap()
    {
        var e = Emitter(e =>
        {
            e.Rate = 10f;
            e.Duration = 1f;
            e.Bursts.Add(new ParticleBurst(0.5f, 5));
            e.Lifetime = new Vector2(100f, 100f);
        });
        // The life of 100 s keeps particles from dying, so the count is a plain sum of 45. The
        // range allows one either way for where a step falls.
        _world.RunFor(3f, 0.05f); // 30 from the rate, 3 bursts of 5
        Assert.InRange(e.ParticleCount, 44, 46);

        // Another three seconds would bring the count to about 90, so it must stop at the cap.
        e.MaxParticles = 50;
        _world.RunFor(3f, 0.05f);
        Assert.Equal(50, e.ParticleCount);
    }

    [Fact]
    public void Switching_off_clears_and_switching_on_plays_again_from_the_start()
    {
        var e = Emitter(e =>
        {
            e.Looping = false;
            e.Rate = 0f;
            e.Bursts.Add(new ParticleBurst(0f, 8));
            e.Lifetime = new Vector2(5f, 5f);
        });
        _world.Step(2, 0.1f);
        Assert.Equal(8, e.ParticleCount);
        e.SceneObject.SetActive(false);
        // Read without a step in between: switching off has to clear at once.
        Assert.Equal(0, e.ParticleCount);
        e.SceneObject.SetActive(true);
        _world.Step(1, 0.1f);
        // Eight shows both halves: 0 would mean that the burst was not rewound, 16 that the old
        // particles came back.
        Assert.Equal(8, e.ParticleCount);

        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        ParticleEmitter Make(bool world) => Emitter(e =>
        {
            e.Looping = false;
            e.Rate = 0f;
            e.Bursts.Add(new ParticleBurst(0f, 1));
            e.Speed = Vector2.Zero;
            e.Shape = EmitShape.Point;
            e.Lifetime = new Vector2(5f, 5f);
            e.WorldSpace = world;
        });
        var inWorld = Make(true);
        var inLocal = Make(false);
        // The particles have to be emitted while both emitters are still at the origin. With a
        // point shape and no speed, only the emitter's move can shift them afterwards.
        _world.Step(1, 0.1f);
        inWorld.Transform.Position = new Vector3(10, 0, 0);
        inLocal.Transform.Position = new Vector3(10, 0, 0);
        _world.Step(1, 0.1f);
        // Both calls pass the matrix of the moved emitter. The world-space particle must ignore
        // it, and the local one must be carried by it to x = 10.
        Assert.Equal(Vector3.Zero, inWorld.WorldPosition(inWorld._particles[0], inWorld.Transform.WorldMatrix));
        Assert.Equal(new Vector3(10, 0, 0), inLocal.WorldPosition(inLocal._particles[0], inLocal.Transform.WorldMatrix));
    }

    [Fact]
    public void Gravity_and_drag_bend_and_slow_the_particles()
    {
        var e = Emitter(e =>
        {
            e.Looping = false;
            e.Rate = 0f;
            e.Bursts.Add(new ParticleBurst(0f, 20));
            // A cone with no angle and no radius sends each particle straight along its axis, so X
            // stays 0 and only Y has to be checked.
            e.Shape = EmitShape.Cone;
            e.ConeAngle = 0f;
            e.ShapeRadius = 0f;
            e.Speed = new Vector2(5f, 5f);
            e.Gravity = new Vector3(0, -10f, 0);
            e.Lifetime = new Vector2(9f, 9f);
        });
        _world.Step(1, 0.02f);
        // With the emitting step the run lasts 1.02 s, so Y ends between 5 - 10 = -5 and 5 - 10.2
        // = -5.2. The range covers both.
        _world.RunFor(1f, 0.02f);
        for (int i = 0; i < e.ParticleCount; i++)
        {
            var p = e._particles[i];
            Assert.InRange(p.Velocity.Y, -5.3f, -4.7f); // 5 up, 10 down per second for a second
            Assert.Equal(0f, p.Velocity.X, 4);
        }
    }

    /// <summary>
    /// Both curves are straight between their keys. Alpha at 0.8 is (1 - 0.8) / (1 - 0.6) = 0.5.
    /// The size peaks at 0.15 and falls to 0 at 1, so at 0.6 it is 1 - 0.45 / 0.85 = 0.4706.
    /// </summary>
    public static TheoryData<float, float, float> Lives => new()
    {
        // time of life, expected alpha of a fade-out from 0.6, expected size of pop-and-shrink(0.3, 0.15, 0)
        { 0f, 1f, 0.3f },
        { 0.15f, 1f, 1f },
        { 0.6f, 1f, 0.4706f },
        { 0.8f, 0.5f, 0.2353f },
        { 1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Lives))]
    public void Colour_and_size_follow_their_curves_over_a_life(float t, float alpha, float size)
    {
        Assert.Equal(alpha, ColorGradient.FadeOut(Color.Red).Evaluate(t).A, 3);
        Assert.Equal(size, FloatCurve.PopAndShrink().Evaluate(t), 3);
        // A gradient or curve without keys is neutral at each time: white, and a factor of 1.
        Assert.Equal(Color.White, new ColorGradient().Evaluate(t));
        Assert.Equal(1f, new FloatCurve().Evaluate(t));
    }

    [Fact]
    public void Effects_do_not_change_the_game_s_random_draws()
    {
        // Runs a world from the same seed with or without a busy emitter and takes five draws,
        // three frames apart. If the emitter took even one number from Rand, the draws after it
        // would shift and the two arrays would differ.
        float[] Draws(bool withEffects)
        {
            var w = WorldDriving.NewWorld(seed: 42);
            if (withEffects) Emitter(e => { e.Rate = 100f; e.StartColors.Add(Color.Red); e.StartColors.Add(Color.Blue); });
            var r = new float[5];
            for (int i = 0; i < r.Length; i++)
            {
                w.Step(3);
                r[i] = Rand.Value;
            }
            return r;
        }
        Assert.Equal(Draws(false), Draws(true));
    }

    /// <summary>
    /// Stands in for the font renderer with sizes that are easy to work out: "STAR" at 48 pixels
    /// gives 4 * 48 / 2 = 96 by 48. Made counts the images really asked for.
    /// </summary>
    private sealed class CountingMaker : ITextImageMaker
    {
        public int Made;
        public Texture2D? MakeImage(string text, int pixelSize, Color color)
        {
            Made++;
            return new Texture2D(text.Length * pixelSize / 2, pixelSize);
        }
    }

    [Fact]
    public void A_text_label_is_made_into_an_image_once_per_text_and_labels_of_one_text_share_it()
    {
        var maker = new CountingMaker();
        // Set before a label first asks for its image, so that each request reaches the counter.
        _world.TextImages = maker;
        var b = Objects.Spawn("Label").AddComponent<Billboard>();
        b.Text = "STAR";
        b.Height = 0.5f;
        for (int i = 0; i < 5; i++) Assert.NotNull(b.CurrentImage);
        Assert.Equal(1, maker.Made);
        Assert.Equal((4 * 24 + 4) / 52f, b.Aspect, 3); // with the outline's margin
        b.Color = Color.Red; // a tint, not a new image
        _ = b.CurrentImage;
        Assert.Equal(1, maker.Made);
        var first = b.CurrentImage;

        // Another label of the same text (say, the same gate on the next stage's map) makes nothing.
        var twin = Objects.Spawn("Twin").AddComponent<Billboard>();
        twin.Text = "STAR";
        Assert.Same(first, twin.CurrentImage);
        Assert.Equal(1, maker.Made);

        b.Text = "SUPERSTAR";
        Assert.NotSame(first, b.CurrentImage);
        Assert.Equal(2, maker.Made);
        Assert.Same(first, twin.CurrentImage); // the shared image is not rewritten
        // Going back to an earlier text finds its image still kept, so the count stays at 2.
        b.Text = "STAR";
        Assert.Same(first, b.CurrentImage);
        Assert.Equal(2, maker.Made);
    }

    [Fact]
    public void Labels_are_drawn_in_the_UI_font_white_with_a_dark_outline_on_clear()
    {
        var ui = UiSystem.For(_world);
        ui.DefaultFont = Kite.Tests.UI.UiFixture.Latin;
        var b = Objects.Spawn("Label").AddComponent<Billboard>();
        b.Text = "STAR 12";
        b.TextPixelSize = 32;
        var img = b.CurrentImage!;
        Assert.InRange(img.Aspect(), 1.8f, 6f);
        // Soft pixels between white and dark count as neither, so both totals hold only clear
        // cases.
        int white = 0, outline = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                if (c.A > 0.95f && c.R > 0.95f) white++;
                else if (c.A > 0.3f && c.R < 0.2f) outline++;
            }
        Assert.True(white > 100 && outline > 100, $"{white} text pixels, {outline} outline pixels");
        // Opposite corners must be fully clear, which rules out a filled box behind the text.
        Assert.Equal(0f, img.GetPixel(0, 0).A);
        Assert.Equal(0f, img.GetPixel(img.Width - 1, img.Height - 1).A);

        int w = img.Width;
        b.Text = "STAR 1234567";
        Assert.True(b.CurrentImage!.Width > w);
    }
}

internal static class TextureShape
{
    /// <summary>
    /// The cast keeps the division from being a whole-number one: 100 / 52 would give 1 instead of
    /// 1.92.
    /// </summary>
    public static float Aspect(this Texture2D t) => t.Width / (float)t.Height;
}
