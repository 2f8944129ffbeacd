/*
 * Keeps the texture cache its owner hands in; Draw and Dispose do no work, so calling them changes
 * no render state.
 */
using System.Numerics;
using Twinklo.Engine;

namespace Twinklo.Engine.Raylib;

/// <summary>Draws particles and billboards after a camera's meshes.</summary>
internal sealed class EffectsDrawer : IDisposable
{
    private readonly TextureCache _textures;

    public EffectsDrawer(TextureCache textures) => _textures = textures;

    public void Draw(World world, Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 eye, RenderSettings settings)
    {
    }

    public void Dispose()
    {
    }
}
