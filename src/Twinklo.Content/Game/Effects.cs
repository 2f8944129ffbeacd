using System.Numerics;
using Kite;
using static Twinklo.Content.Game.Authoring;

namespace Twinklo.Content.Game;

/// <summary>The particle effects of the stage: bursts around the idol, the superstar aura, the star sparkle, confetti.</summary>
public static class StageEffects
{
    private static ParticleEmitter Emitter(SceneObject o)
    {
        var e = o.AddComponent<ParticleEmitter>();
        e.Texture = EffectTextures.Sparkle;
        e.WorldSpace = true;
        return e;
    }

    private static void Burst(ParticleEmitter e, int count)
    {
        e.Looping = false;
        e.Rate = 0f;
        e.Duration = 0.1f;
        e.Bursts.Add(new ParticleBurst(0f, count));
        e.MaxParticles = count;
    }

    /// <summary>Gold sparkles rising round the idol: the gauge went up.</summary>
    public static SceneObject GaugeUp(SceneObject parent)
    {
        var o = Child(parent, "FxGaugeUp", new Vector3(0, 0.9f, 0));
        var e = Emitter(o);
        Burst(e, 20);
        e.Shape = EmitShape.Ring;
        e.ShapeRadius = 0.55f;
        e.Speed = new Vector2(0.4f, 1.2f);
        e.Gravity = new Vector3(0, 3.5f, 0);
        e.Drag = 1.5f;
        e.Lifetime = new Vector2(0.35f, 0.5f);
        e.Size = new Vector2(0.18f, 0.32f);
        e.StartColors.AddRange([Color.Hex("#FFF3A0"), StageColors.Gold, Color.Hex("#FFB3E1")]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.6f);
        e.SizeOverLife = FloatCurve.PopAndShrink(0.3f, 0.15f, 0.2f);
        o.SetActive(false);
        return o;
    }

    /// <summary>Cold drops falling round the idol: the gauge went down.</summary>
    public static SceneObject GaugeDown(SceneObject parent)
    {
        var o = Child(parent, "FxGaugeDown", new Vector3(0, 1.9f, 0));
        var e = Emitter(o);
        Burst(e, 16);
        e.Texture = EffectTextures.SoftDot;
        e.Blend = BlendMode.Alpha;
        e.Shape = EmitShape.Sphere;
        e.ShapeRadius = 0.4f;
        e.Speed = new Vector2(0.3f, 1f);
        e.Gravity = new Vector3(0, -6f, 0);
        e.Lifetime = new Vector2(0.35f, 0.5f);
        e.Size = new Vector2(0.12f, 0.2f);
        e.StartColors.AddRange([Color.Hex("#6C7BD9"), Color.Hex("#8A6CD9"), Color.Hex("#5A5F8C")]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.5f);
        o.SetActive(false);
        return o;
    }

    /// <summary>A burst of sparkles all round her, in every colour of the stage: the outfit changes.</summary>
    public static SceneObject ModelChange(SceneObject parent)
    {
        var o = Child(parent, "FxModelChange", new Vector3(0, 0.9f, 0));
        var e = Emitter(o);
        Burst(e, 64);
        e.Shape = EmitShape.Sphere;
        e.ShapeRadius = 0.45f;
        e.Speed = new Vector2(3f, 6.5f);
        e.Drag = 4.5f;
        e.Gravity = new Vector3(0, 1.5f, 0);
        e.Lifetime = new Vector2(0.35f, 0.5f);
        e.Size = new Vector2(0.3f, 0.65f);
        e.StartColors.AddRange([Color.Hex("#FF6B9D"), StageColors.Gold, Color.Hex("#4ECDC4"), Color.Hex("#B48CFF"), Color.White]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.55f);
        e.SizeOverLife = FloatCurve.PopAndShrink(0.25f, 0.1f, 0.2f);
        o.SetActive(false);
        return o;
    }

    /// <summary>The superstar aura: sparkles rising for as long as the gauge stays at the top level.</summary>
    public static SceneObject SuperStarAura(SceneObject parent, StageMaterials mats)
    {
        var o = Child(parent, "FxSuperStar");
        var e = Emitter(o);
        e.WorldSpace = false;
        e.Shape = EmitShape.Ring;
        e.ShapeRadius = 0.6f;
        e.Rate = 22f;
        e.Speed = new Vector2(0.05f, 0.25f);
        e.Gravity = new Vector3(0, 1.6f, 0);
        e.Lifetime = new Vector2(0.8f, 1.3f);
        e.Size = new Vector2(0.14f, 0.26f);
        e.MaxParticles = 40;
        e.StartColors.AddRange([StageColors.Gold, Color.Hex("#FFF3A0"), Color.Hex("#FFB3E1")]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.5f);
        var halo = Visual(o, "Halo", new Shape()
            .Add(Primitives.Torus(0.62f, 0.05f, 28, 4), Color.Hex("#FFE27A"))
            .Add(Primitives.Torus(0.82f, 0.025f, 28, 3), Color.Hex("#FF9FD0"))
            .Build("Aura Halo"), mats.Glow, new Vector3(0, 0.04f, 0));
        Spin(halo, 4f);
        // A golden spotlight from above: the superstar is always in the light.
        var spot = Shape.FadeUp(Primitives.Frustum(0.95f, 0.3f, 5.5f, 18), Color.Hex("#FFC94A").WithAlpha(0.15f), Color.Hex("#FFF3C0").WithAlpha(0.02f), "Superstar Spotlight");
        // Its foot a little over the floor: level with it, the two fought over every pixel.
        Visual(o, "Spotlight", spot, mats.Glow, new Vector3(0, 2.78f, 0));
        o.SetActive(false);
        return o;
    }

    /// <summary>Turns an object about the vertical for as long as it is on, by a looping clip of its own.</summary>
    private static void Spin(SceneObject o, float seconds)
    {
        var clip = new AnimationClip("spin", seconds, loop: true)
            .Turn("", KeyEase.Linear, (0f, Vector3.Zero), (seconds / 3f, new Vector3(0, 120, 0)), (seconds * 2f / 3f, new Vector3(0, 240, 0)), (seconds, new Vector3(0, 360, 0)));
        var m = new AnimationStateMachine("spin");
        m.AddState("spin", clip);
        o.AddComponent<Animator>().Machine = m;
    }

    /// <summary>The sparkle a star leaves where it was taken (the map keeps it; it plays once).</summary>
    public static SceneObject StarSparkle()
    {
        var o = new SceneObject("StarSparkle");
        var e = Emitter(o);
        Burst(e, 14);
        e.Shape = EmitShape.Sphere;
        e.ShapeRadius = 0.15f;
        e.Speed = new Vector2(1.5f, 3f);
        e.Drag = 3f;
        e.Lifetime = new Vector2(0.35f, 0.6f);
        e.Size = new Vector2(0.2f, 0.38f);
        e.StartColors.AddRange([Color.Hex("#FFF6C2"), StageColors.Gold, Color.Hex("#FFB3E1")]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.5f);
        e.SizeOverLife = FloatCurve.PopAndShrink(0.4f, 0.15f, 0.1f);
        return o;
    }

    /// <summary>The burst of a taken up door: green and gold, out in every direction (one emitter for the scene).</summary>
    public static ParticleEmitter DoorBurst(SceneObject o)
    {
        var e = Emitter(o);
        Burst(e, 40);
        e.MaxParticles = 80; // room for a second burst before the first has died
        e.PlayOnEnable = false;
        e.Shape = EmitShape.Sphere;
        e.ShapeRadius = 0.5f;
        e.Speed = new Vector2(3f, 6f);
        e.Drag = 5f;
        e.Gravity = new Vector3(0, -2f, 0);
        e.Lifetime = new Vector2(0.3f, 0.45f);
        e.Size = new Vector2(0.25f, 0.5f);
        // Mixed by alpha in deep greens: added light over the pale track would wash out to white.
        e.Blend = BlendMode.Alpha;
        e.StartColors.AddRange([Color.Hex("#1FB980"), Color.Hex("#12A06E"), Color.Hex("#3ED69B"), StageColors.Gold]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.55f);
        e.SizeOverLife = FloatCurve.PopAndShrink(0.25f, 0.1f, 0.2f);
        o.AddComponent<PrimedEmitter>();
        return e;
    }

    /// <summary>A camera flash going off: a few large white flares that die within a fifth of a second.</summary>
    public static ParticleEmitter CameraFlash(SceneObject o)
    {
        var e = Emitter(o);
        Burst(e, 14);
        e.MaxParticles = 28;
        e.PlayOnEnable = false;
        e.Shape = EmitShape.Sphere;
        e.ShapeRadius = 0.05f;
        e.Speed = new Vector2(0.5f, 2.5f);
        e.Drag = 6f;
        e.Lifetime = new Vector2(0.15f, 0.25f);
        e.Size = new Vector2(0.9f, 2.2f);
        e.StartColors.AddRange([Color.White, Color.Hex("#FFF6C8"), Color.Hex("#CFEFFF")]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.3f);
        e.SizeOverLife = FloatCurve.PopAndShrink(0.2f, 0.3f, 0.1f);
        o.AddComponent<PrimedEmitter>();
        return e;
    }

    /// <summary>A puff where a banana was stepped on.</summary>
    public static SceneObject BananaPuff()
    {
        var o = new SceneObject("BananaPuff");
        var e = Emitter(o);
        Burst(e, 10);
        e.Texture = EffectTextures.SoftDot;
        e.Blend = BlendMode.Alpha;
        e.Shape = EmitShape.Ring;
        e.ShapeRadius = 0.25f;
        e.Speed = new Vector2(0.8f, 1.6f);
        e.Drag = 3f;
        e.Lifetime = new Vector2(0.4f, 0.6f);
        e.Size = new Vector2(0.25f, 0.4f);
        e.StartColors.AddRange([Color.Hex("#FFF4C4"), Color.Hex("#FFFFFF")]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.4f);
        return o;
    }

    /// <summary>Confetti falling over the end stage while the superstar effect is on.</summary>
    public static ParticleEmitter Confetti(SceneObject o)
    {
        var confetti = o.AddComponent<ParticleEmitter>();
        confetti.Look = ParticleLook.Mesh;
        confetti.Blend = BlendMode.Opaque;
        confetti.Shape = EmitShape.Cone;
        confetti.ConeAngle = 55f;
        confetti.ShapeRadius = 2f;
        confetti.Rate = 45f;
        confetti.Speed = new Vector2(2f, 4f);
        confetti.Gravity = new Vector3(0f, -3f, 0f);
        confetti.Drag = 0.8f;
        confetti.Lifetime = new Vector2(2f, 3f);
        confetti.Size = new Vector2(0.12f, 0.2f);
        confetti.Spin = new Vector2(180f, 540f);
        confetti.MaxParticles = 160;
        confetti.StartColors.AddRange([Color.Hex("#FF6B9D"), StageColors.Gold, Color.Hex("#4ECDC4"), Color.Hex("#B48CFF"), Color.White]);
        return confetti;
    }
}
