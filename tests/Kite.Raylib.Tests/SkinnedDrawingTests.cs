using System.Numerics;
using Kite;
using Kite.Raylib;

namespace Kite.Raylib.Tests;

public class SkinnedDrawingTests
{
    /// <summary>
    /// Three boxes merged into one mesh on three bones: each box is drawn where its bone stands, in one call,
    /// and the box of a bone switched off is not drawn.
    /// </summary>
    [SkippableFact]
    public void Each_part_of_a_merged_mesh_follows_its_bone_and_a_bone_switched_off_hides_its_part()
    {
        int calls = -1;
        var frame = WindowDrawingTests.Render(scene =>
        {
            var cam = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainTag });
            cam.AddComponent<Camera>().Background = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, -6);
            var figure = scene.Add(new SceneObject("Figure"));
            var bones = new Transform[3];
            for (int i = 0; i < 3; i++)
            {
                var b = new SceneObject("Bone " + i);
                b.Transform.SetParent(figure.Transform, false);
                bones[i] = b.Transform;
            }
            bones[0].LocalPosition = new Vector3(-1.5f, 0, 0);
            bones[1].LocalPosition = new Vector3(1.5f, 0, 0);
            bones[2].LocalPosition = new Vector3(0, 1.5f, 0);
            bones[2].SceneObject.SetActive(false);
            var box = Primitives.Box(0.8f);
            var skin = figure.AddComponent<SkinnedMeshRenderer>();
            skin.Mesh = Mesh.MergeBones("Three", [box, box, box]);
            skin.Material = new Material(new Color(1f, 0f, 0f)) { Unlit = true };
            skin.Bones = bones;
            skin.BoundsRadius = 3f;
            figure.AddComponent<CountCalls>().Report = n => calls = n;
        });
        int w = frame.Width, h = frame.Height;
        // The camera looks along +Z from the left-handed world: +X is to the right on screen.
        float unitsToPixels = h / 2f / (6f * MathF.Tan(30f * MathF.PI / 180f));
        int right = w / 2 + (int)(1.5f * unitsToPixels), left = w / 2 - (int)(1.5f * unitsToPixels), up = h / 2 - (int)(1.5f * unitsToPixels);
        Assert.True(frame.At(left, h / 2).R > 200, $"the left box: {frame.At(left, h / 2)}");
        Assert.True(frame.At(right, h / 2).R > 200, $"the right box: {frame.At(right, h / 2)}");
        Assert.True(frame.At(w / 2, h / 2).R < 30, $"nothing between them: {frame.At(w / 2, h / 2)}");
        Assert.True(frame.At(w / 2, up).R < 30, $"the box on the switched-off bone: {frame.At(w / 2, up)}");
        Assert.Equal(1, calls);
    }

    /// <summary>Reads the renderer's count of draw calls after each frame.</summary>
    private sealed class CountCalls : Component
    {
        public Action<int>? Report;

        protected override void OnFrame()
        {
            if (World.Renderer is FrameRenderer r) Report?.Invoke(r.LastDrawCalls);
        }
    }
}
