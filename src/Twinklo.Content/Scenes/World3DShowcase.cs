/*
 * Assembles a stage run from primitives, with two cameras sharing one picture: the backdrop camera
 * draws the Backdrop layer and the main camera draws everything else over it. Build sets the fog,
 * then calls BuildBackdrop, BuildTrack and BuildIdol, and last creates the cameras that depend on
 * the idol. The track and the walker are tied together through ShowcaseWalker, whose speed and
 * weave decide where the stars lie. Part and Sparkles create child objects that are attached to a
 * parent and not added to the scene themselves. Movement, pickups and spinning are left to the
 * Showcase components.
 */
using System.Numerics;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// A short stage run that shows the 3D layer at work: a backdrop camera under a fogged stage, a walking
/// figure on a character controller followed by the camera rig, stars whose triggers burst into sparkles,
/// a gate with an icon above it, an aura and confetti. For framework users and for screenshots.
/// </summary>
public static class World3DShowcase
{
    public const string Name = "World3D";

    /// <summary>
    /// Used for both the fog and the backdrop's background, so the far end of the stage fades into
    /// the colour behind it.
    /// </summary>
    private static readonly Color Sky = Color.Hex("#3A1F5C");

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var render = scene.Render;
        render.AmbientLight = new Color(0.5f, 0.45f, 0.6f);
        render.FogEnabled = true;
        render.FogColor = Sky;
        render.FogDensity = 0.03f;

        BuildBackdrop(scene);

        var sun = scene.Add(new SceneObject("Sun"));
        sun.AddComponent<DirectionalLight>().Intensity = 0.75f;
        sun.Transform.EulerAngles = new Vector3(45f, -25f, 0f);

        BuildTrack(scene);
        // Has to come before the follow camera, which looks up a child of the idol.
        var idol = BuildIdol(scene);

        var main = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainTag });
        var mc = main.AddComponent<Camera>();
        // Keeps the colours already drawn by the backdrop camera; clearing them here would wipe
        // out the rings and sky stars.
        mc.Clear = CameraClear.KeepColor;
        // The exact complement of the backdrop camera's mask, so an object is drawn by one camera
        // or the other and not by both.
        mc.CullingMask = Layers.AllBut(Layers.Backdrop);
        mc.FieldOfView = 55f;

        var follow = scene.Add(new SceneObject("Follow Camera"));
        var fc = follow.AddComponent<FollowCamera>();
        // Finds the child by the name BuildIdol gives it; rename both together or the rig loses
        // its target.
        fc.Target = idol.Transform.Find("CameraTarget");
        fc.Body.FollowOffset = new Vector3(0f, 3.2f, -6.5f);
        fc.Body.Damping = new Vector3(0.4f, 0.4f, 0.2f);
        fc.Aim = FollowAim.LookAtTarget;
        // Aims 3 units ahead of the figure, so more of the track in front comes into view.
        fc.AimOffset = new Vector3(0f, 0f, 3f);
        fc.FieldOfView = 55f;
        // Already the resting place: the target at height 1.2 plus the offset (0, 3.2, -6.5) gives
        // (0, 4.4, -6.5), so the damping has no distance to make up at the start.
        follow.Transform.Position = new Vector3(0f, 4.4f, -6.5f);
    }

    private static void BuildBackdrop(Scene scene)
    {
        var cam = scene.Add(new SceneObject("Backdrop Camera"));
        var bc = cam.AddComponent<Camera>();
        // A negative depth places this camera before the main one, which draws over its result.
        bc.Depth = -1f;
        bc.Background = Sky;
        bc.CullingMask = Layers.Mask(Layers.Backdrop);
        bc.FieldOfView = 55f;
        // Nothing here moves or turns this camera, so the backdrop stays put while the main view
        // follows the figure, as if it were very far away.
        cam.Transform.Position = new Vector3(0f, 3f, -10f);

        // Stage lights: glowing rings and stars hung in the dark behind the stage.
        var ring = Primitives.Torus(1.6f, 0.08f, 32, 8);
        // Unlit and without fog, so the rings glow in their full colour at a distance where the
        // fog would pull them towards the sky colour.
        var glow = new Material(Color.Hex("#FF7AC8"), "Stage Light") { Unlit = true, Fogged = false };
        var glow2 = new Material(Color.Hex("#7AD7FF"), "Stage Light 2") { Unlit = true, Fogged = false };
        for (int i = 0; i < 5; i++)
        {
            var o = scene.Add(new SceneObject("Light Ring " + i) { Layer = Layers.Backdrop });
            // Five rings at x = -8, -4, 0, 4 and 8, with the odd ones raised by 1.5.
            o.Transform.Position = new Vector3(-8f + i * 4f, 9f + (i % 2) * 1.5f, 40f);
            o.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = ring;
            r.Material = i % 2 == 0 ? glow : glow2;
        }
        var star = Primitives.Star(5, 0.6f, 0.26f, 0.15f, 0.4f);
        var starMat = new Material(Color.Hex("#FFE9A8"), "Backdrop Star") { Unlit = true, Fogged = false };
        for (int i = 0; i < 12; i++)
        {
            var o = scene.Add(new SceneObject("Sky Star " + i) { Layer = Layers.Backdrop });
            // Scatters the stars with a fixed pattern, the same on every run. The remainder is 0
            // to 28, so x stays within -14 to 14; for i = 3, 111 % 29 = 24 gives x = 10.
            float x = -14f + (i * 37 % 29);
            // The same idea for height, from 5 to 13; for i = 3, 39 % 9 = 3 gives y = 8.
            float y = 5f + (i * 13 % 9);
            o.Transform.Position = new Vector3(x, y, 45f);
            // Three sizes in turn: 0.5, 0.75 and 1.
            o.Transform.LocalScale = new Vector3(0.5f + (i % 3) * 0.25f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = star;
            r.Material = starMat;
            // Each star turns 4 degrees per second faster than the one before, so they do not move
            // in step.
            o.AddComponent<ShowcaseSpin>().DegreesPerSecond = new Vector3(0f, 0f, 15f + i * 4f);
        }
    }

    private static void BuildTrack(Scene scene)
    {
        var floorMat = new Material(Color.Hex("#F6C9E4"), "Stage Floor");
        var edgeMat = new Material(Color.Hex("#B48CFF"), "Stage Edge");
        var stripeMat = new Material(Color.Hex("#FFFFFF"), "Stripe") { Emission = new Color(0.15f, 0.15f, 0.15f) };

        var floor = scene.Add(new SceneObject("Floor"));
        // Half the thickness below zero puts the walking surface at y = 0; along z the floor runs
        // from -10 to 90.
        floor.Transform.Position = new Vector3(0f, -0.25f, 40f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.Box(new Vector3(6f, 0.5f, 100f));
        fr.Material = floorMat;
        // Same size as the mesh, so what the character controller stands on matches what is seen.
        // Change both together.
        floor.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.5f, 100f);

        var edge = Primitives.RoundedBox(new Vector3(0.4f, 0.6f, 100f), 0.15f, 2);
        // Runs twice, with side = -1 for the left edge and 1 for the right.
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = scene.Add(new SceneObject(side < 0 ? "Left Edge" : "Right Edge"));
            // At 3.2 from the middle and 0.4 wide, the inner face lies at 3.0, flush with the side
            // of the 6-unit floor.
            wall.Transform.Position = new Vector3(side * 3.2f, 0.05f, 40f);
            var r = wall.AddComponent<MeshRenderer>();
            r.Mesh = edge;
            r.Material = edgeMat;
            // Much taller than the visible edge: the collider reaches y = 1.05 while the mesh ends
            // at 0.35, so the barrier holds the figure at body height and not just at its feet.
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2f, 100f);
        }

        var stripe = Primitives.Box(new Vector3(5.6f, 0.02f, 0.12f));
        for (int i = 0; i < 40; i++)
        {
            var s = scene.Add(new SceneObject("Stripe " + i));
            // Centred half its thickness above the floor, so the stripe rests on the surface and
            // does not coincide with it.
            s.Transform.Position = new Vector3(0f, 0.01f, -5f + i * 2.5f);
            var r = s.AddComponent<MeshRenderer>();
            r.Mesh = stripe;
            r.Material = stripeMat;
        }

        // Stars to pick up, on the weaving path the walker takes (every third one off it).
        var starMesh = Primitives.Star(5, 0.42f, 0.19f, 0.14f, 0.6f);
        var starMat = new Material(Color.Hex("#FFD23F"), "Star") { Emission = new Color(0.25f, 0.18f, 0f) };
        for (int i = 0; i < 14; i++)
        {
            var o = scene.Add(new SceneObject("Star " + i));
            // The time at which a walker starting at z = 0 and moving at the default speed reaches
            // this star, whose z is 4 + 3i.
            float t = (4f + i * 3f) / ShowcaseWalker.DefaultSpeed;
            // Weave gives the walker's sideways position at that time, so the star lies on its
            // path. Stars 2, 5, 8 and so on are moved 1.4 to the right.
            float x = ShowcaseWalker.Weave(t) + (i % 3 == 2 ? 1.4f : 0f);
            // Keeps stars inside the edges: at 2.4 the trigger, half of 0.9 wide, reaches 2.85,
            // still short of the inner face at 3.0.
            o.Transform.Position = new Vector3(Math.Clamp(x, -2.4f, 2.4f), 0.9f, 4f + i * 3f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = starMesh;
            r.Material = starMat;
            o.AddComponent<ShowcaseSpin>().DegreesPerSecond = new Vector3(0f, 120f, 0f);
            var box = o.AddComponent<BoxCollider>();
            // A trigger reports the touch without blocking, so the figure runs through the star.
            box.IsTrigger = true;
            box.Size = new Vector3(0.9f, 0.9f, 0.5f);
            // Each star has its own emitter, attached as a child and handed to the pickup, so one
            // burst does not disturb another.
            o.AddComponent<ShowcasePickup>().Burst = Sparkles(o.Transform);
        }

        // A gate with an icon floating over it.
        var gateMat = new Material(Color.Hex("#5ED3C3"), "Gate");
        var post = Primitives.RoundedBox(new Vector3(0.35f, 3f, 0.35f), 0.12f, 2);
        var beam = Primitives.RoundedBox(new Vector3(5.4f, 0.4f, 0.4f), 0.15f, 2);
        var gate = scene.Add(new SceneObject("Gate"));
        // The parts below are positioned relative to this object, so moving the gate takes this
        // one line.
        gate.Transform.Position = new Vector3(0f, 0f, 26f);
        // A post 3 units tall centred at 1.5 stands on the floor, and its top overlaps the beam,
        // which spans 2.9 to 3.3.
        Part(gate, "Post L", post, gateMat, new Vector3(-2.7f, 1.5f, 0f));
        Part(gate, "Post R", post, gateMat, new Vector3(2.7f, 1.5f, 0f));
        Part(gate, "Beam", beam, gateMat, new Vector3(0f, 3.1f, 0f));
        // The pane fits the opening: 2.5 to each side against posts whose inner faces are at
        // 2.525, and a top at 2.85 just under the beam. It is double-sided so that it still shows
        // once the camera has passed through.
        var door = Part(gate, "Door", Primitives.Box(new Vector3(5f, 2.8f, 0.05f)), new Material(new Color(0.5f, 1f, 0.9f, 0.28f), "Door Glass") { Blend = BlendMode.Alpha, DoubleSided = true }, new Vector3(0f, 1.45f, 0f));
        // The door only detects the figure; a solid collider would stop the run here.
        door.AddComponent<BoxCollider>().IsTrigger = true;
        var icon = new SceneObject("Icon");
        // With false the local values are kept as they are, and the position set next counts from
        // the gate.
        icon.Transform.SetParent(gate.Transform, false);
        icon.Transform.LocalPosition = new Vector3(0f, 4.1f, 0f);
        var board = icon.AddComponent<Billboard>();
        board.Image = EffectTextures.Sparkle;
        board.Color = Color.Hex("#FFF2A8");
        board.Height = 1.2f;
        board.Blend = BlendMode.Additive;
        board.Fogged = true;
        var label = new SceneObject("Label");
        label.Transform.SetParent(gate.Transform, false);
        // Set forward on the side the walker comes from: the beam's front face is at z = -0.2, so
        // at -0.3 the text is not buried in it.
        label.Transform.LocalPosition = new Vector3(0f, 3.1f, -0.3f);
        var text = label.AddComponent<Billboard>();
        text.Text = "SUPER STAR";
        text.TextPixelSize = 64;
        text.Height = 0.55f;
        text.Color = Color.Hex("#FFF8E0");
        text.UprightOnly = true;

        // Confetti at the end spot.
        var end = scene.Add(new SceneObject("End Confetti"));
        end.Transform.Position = new Vector3(0f, 3.5f, 50f);
        // The game's confetti, a little wider and denser over the short showcase track.
        var confetti = Game.StageEffects.Confetti(end);
        // These lines override settings of the shared confetti preset on this one emitter, so they
        // have to follow the call that creates it.
        confetti.ConeAngle = 60f;
        confetti.ShapeRadius = 1.5f;
        confetti.Rate = 60f;
        confetti.MaxParticles = 300;
    }

    /// <summary>
    /// Builds a one-shot burst that stays silent until something starts it: it does not play when
    /// enabled, does not loop and has no steady rate, only 24 particles at time 0.
    /// </summary>
    private static ParticleEmitter Sparkles(Transform parent)
    {
        var o = new SceneObject("Sparkles");
        o.Transform.SetParent(parent, false);
        var e = o.AddComponent<ParticleEmitter>();
        e.PlayOnEnable = false;
        e.Looping = false;
        e.Rate = 0f;
        e.Bursts.Add(new ParticleBurst(0f, 24));
        e.Duration = 0.1f;
        e.Shape = EmitShape.Sphere;
        e.ShapeRadius = 0.2f;
        e.Speed = new Vector2(1.5f, 3.5f);
        e.Drag = 2.5f;
        e.Lifetime = new Vector2(0.5f, 0.9f);
        e.Size = new Vector2(0.25f, 0.45f);
        e.Texture = EffectTextures.Sparkle;
        e.StartColors.AddRange([Color.Hex("#FFF6C2"), Color.Hex("#FFD23F"), Color.Hex("#FFB3E1")]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.5f);
        e.SizeOverLife = FloatCurve.PopAndShrink(0.4f, 0.15f, 0.1f);
        // Particles are left behind in the world once emitted. The parent star keeps spinning, and
        // without this the whole burst would turn with it.
        e.WorldSpace = true;
        return e;
    }

    /// <summary>
    /// Creates a mesh object under parent at a local position and returns it, so it can carry
    /// further parts, a scale or a collider.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return o;
    }

    private static SceneObject BuildIdol(Scene scene)
    {
        var idol = scene.Add(new SceneObject("Idol") { Tag = "Player" });
        var cc = idol.AddComponent<CharacterController>();
        cc.Radius = 0.35f;
        cc.Height = 1.7f;
        // Half the height, so the capsule's lower end sits at the idol's origin and the figure
        // stands at floor level.
        cc.Center = new Vector3(0f, 0.85f, 0f);
        idol.AddComponent<ShowcaseWalker>();

        // Attached to the idol and not to the model, so the camera follows the walk but ignores
        // the bobbing and jumping of the animation.
        var target = new SceneObject("CameraTarget");
        target.Transform.SetParent(idol.Transform, false);
        target.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);

        // Keeps everything visible under one child. Clips move this object while the controller on
        // the idol keeps its own position, so animation and walking do not fight over one
        // transform.
        var model = new SceneObject("Model");
        model.Transform.SetParent(idol.Transform, false);
        var skin = new Material(Color.Hex("#FFE0CC"), "Skin");
        var dress = new Material(Color.Hex("#FF6B9D"), "Dress");
        var hair = new Material(Color.Hex("#6B3FA0"), "Hair");
        var shoe = new Material(Color.Hex("#FFFFFF"), "Shoes");

        // Chest, head and arms hang from the body and bob with it, while the legs are attached to
        // the model and stay level. The animation paths below mirror this tree, so moving or
        // renaming a limb means changing the clips.
        var body = Part(model, "Body", Primitives.Frustum(0.42f, 0.22f, 0.8f, 14), dress, new Vector3(0f, 0.85f, 0f));
        Part(body, "Chest", Primitives.Capsule(0.22f, 0.55f, 12, 3), dress, new Vector3(0f, 0.45f, 0f));
        var head = Part(body, "Head", Primitives.Sphere(0.26f, 14, 10), skin, new Vector3(0f, 0.92f, 0f));
        Part(head, "Hair", Primitives.Sphere(0.28f, 14, 8), hair, new Vector3(0f, 0.05f, -0.04f)).Transform.LocalScale = new Vector3(1.02f, 0.9f, 1f);
        Part(head, "Bun", Primitives.Sphere(0.12f, 10, 6), hair, new Vector3(0f, 0.26f, -0.14f));
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            // An empty pivot at the shoulder, with the sleeve hung 0.25 below it, so that turning
            // the pivot swings the arm from its upper end. The legs are built the same way.
            var arm = new SceneObject("Arm" + s);
            arm.Transform.SetParent(body.Transform, false);
            arm.Transform.LocalPosition = new Vector3(side * 0.28f, 0.62f, 0f);
            Part(arm, "Sleeve", Primitives.Capsule(0.07f, 0.55f, 8, 2), skin, new Vector3(0f, -0.25f, 0f));
            var leg = new SceneObject("Leg" + s);
            leg.Transform.SetParent(model.Transform, false);
            leg.Transform.LocalPosition = new Vector3(side * 0.12f, 0.5f, 0f);
            Part(leg, "Shin", Primitives.Capsule(0.07f, 0.5f, 8, 2), skin, new Vector3(0f, -0.22f, 0f));
            // The leg pivot is at 0.5, so the shoe's centre comes to 0.04 and its sole, half of
            // 0.08 lower, touches the floor.
            Part(leg, "Shoe", Primitives.RoundedBox(new Vector3(0.13f, 0.08f, 0.22f), 0.03f, 2), shoe, new Vector3(0f, -0.46f, 0.04f));
        }

        // The last key of every track repeats the first, so the loop has no jump. Legs swing in
        // opposition, each arm goes against the leg on its side, and the body rises twice per
        // cycle, once for each step. Its keys are full positions and not offsets, so 0.85 has to
        // match where the body was placed.
        var walk = new AnimationClip("walk", 0.6f, loop: true)
            .Turn("LegL", (0f, new Vector3(28, 0, 0)), (0.3f, new Vector3(-28, 0, 0)), (0.6f, new Vector3(28, 0, 0)))
            .Turn("LegR", (0f, new Vector3(-28, 0, 0)), (0.3f, new Vector3(28, 0, 0)), (0.6f, new Vector3(-28, 0, 0)))
            .Turn("Body/ArmL", (0f, new Vector3(-30, 0, -8)), (0.3f, new Vector3(30, 0, -8)), (0.6f, new Vector3(-30, 0, -8)))
            .Turn("Body/ArmR", (0f, new Vector3(30, 0, 8)), (0.3f, new Vector3(-30, 0, 8)), (0.6f, new Vector3(30, 0, 8)))
            .Move("Body", (0f, new Vector3(0, 0.85f, 0)), (0.15f, new Vector3(0, 0.9f, 0)), (0.3f, new Vector3(0, 0.85f, 0)), (0.45f, new Vector3(0, 0.9f, 0)), (0.6f, new Vector3(0, 0.85f, 0)));
        // The empty path means the model itself, which rises 0.8 and lands back at zero by the
        // end. The arms swing up by 0.2 s, stay raised until 0.6 s and then come down.
        var jump = new AnimationClip("joy_jump", 0.7f, loop: false)
            .Move("", (0f, Vector3.Zero), (0.35f, new Vector3(0, 0.8f, 0)), (0.7f, Vector3.Zero))
            .Turn("Body/ArmL", (0f, new Vector3(0, 0, -20)), (0.2f, new Vector3(0, 0, -160)), (0.6f, new Vector3(0, 0, -160)), (0.7f, new Vector3(0, 0, -20)))
            .Turn("Body/ArmR", (0f, new Vector3(0, 0, 20)), (0.2f, new Vector3(0, 0, 160)), (0.6f, new Vector3(0, 0, 160)), (0.7f, new Vector3(0, 0, 20)));
        var machine = new AnimationStateMachine("Showcase Idol");
        machine.AddState("walk", walk);
        // The jump does not loop, so the machine is told to go back to walking after it; otherwise
        // the figure would have nothing to play next.
        machine.AddState("joy_jump", jump).ReturnTo("walk", 0.15f);
        // Each trigger has the same name as the state it leads to, so a caller asks for the state
        // by that one word.
        machine.OnTrigger("walk", "walk", 0.15f);
        machine.OnTrigger("joy_jump", "joy_jump", 0.1f);
        // Set on the model because the clip paths, such as "Body/ArmL", are resolved from the
        // object that holds the animator.
        model.AddComponent<Animator>().Machine = machine;

        var aura = new SceneObject("Aura");
        aura.Transform.SetParent(idol.Transform, false);
        aura.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var e = aura.AddComponent<ParticleEmitter>();
        e.Shape = EmitShape.Ring;
        e.ShapeRadius = 0.55f;
        e.Rate = 18f;
        e.Speed = new Vector2(0.05f, 0.2f);
        // Points upwards, so the slow particles are drawn up from the ring around the feet.
        e.Gravity = new Vector3(0f, 1.2f, 0f);
        e.Lifetime = new Vector2(0.8f, 1.3f);
        e.Size = new Vector2(0.12f, 0.22f);
        // The opposite choice from the sparkles: these particles move along with the idol, so the
        // aura stays around the figure and does not trail behind.
        e.WorldSpace = false;
        e.StartColors.AddRange([Color.Hex("#FFB3E1"), Color.Hex("#B3F0FF")]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.4f);
        return idol;
    }
}
