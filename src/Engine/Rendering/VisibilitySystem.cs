using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// Frustum culling in engine space: marks each renderer visible when its bounds meet any enabled
/// camera's view volume, and raises became-visible/invisible on the behaviours of its object when that
/// changes. Runs headless, so pools that recycle on became-invisible work in tests.
/// </summary>
public sealed class VisibilitySystem : IFrameSystem
{
    private readonly List<Behaviour> _scratch = new();

    // The cameras' world-to-local matrices of the current pass, worked out once per pass.
    private Matrix4x4[] _cameraMatrices = new Matrix4x4[2];

    /// <summary>The world's visibility pass, added to its Visibility phase on first use.</summary>
    public static VisibilitySystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.GetOrAdd(static w =>
        {
            var system = new VisibilitySystem();
            w.AddSystem(FramePhase.Visibility, system);
            return system;
        });
    }

    public void RunFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cameras = world.Registry<Camera>();
        var renderers = world.Registry<Renderer>();
        float aspect = world.input.screenHeight > 0 ? (float)world.input.screenWidth / world.input.screenHeight : 1f;
        if (_cameraMatrices.Length < cameras.Count)
        {
            _cameraMatrices = new Matrix4x4[cameras.Count * 2];
        }

        int cameraCount = cameras.Count;
        for (int c = 0; c < cameraCount; c++)
        {
            _cameraMatrices[c] = cameras[c].transform.worldToLocalMatrix;
        }

        // Walk backwards: a callback may disable a renderer, which removes it from the list.
        for (int i = renderers.Count - 1; i >= 0; i--)
        {
            if (i >= renderers.Count)
            {
                continue;
            }

            var r = renderers[i];
            bool seen = false;
            for (int c = 0; c < cameras.Count && !seen; c++)
            {
                // A callback that changed the cameras leaves the matrices of the pass behind.
                seen = cameras.Count == cameraCount ? cameras[c].Sees(r, aspect, _cameraMatrices[c]) : cameras[c].Sees(r, aspect);
            }

            r.isVisible = seen;
            if (seen && !r.wasSeen)
            {
                r.wasSeen = true;
                Notify(r, becameVisible: true);
            }
            else if (!seen && r.wasSeen)
            {
                r.wasSeen = false;
                Notify(r, becameVisible: false);
            }
        }
    }

    private void Notify(Renderer r, bool becameVisible)
    {
        _scratch.Clear();
        r.sceneObject.GetComponents(_scratch);
        foreach (var b in _scratch)
        {
            if (!b.isActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (becameVisible)
                {
                    b.OnBecameVisible();
                }
                else
                {
                    b.OnBecameInvisible();
                }
            }
            catch (Exception ex)
            {
                r.world.LogCallbackFailure(ex, b, becameVisible ? nameof(Behaviour.OnBecameVisible) : nameof(Behaviour.OnBecameInvisible));
            }
        }

        _scratch.Clear();
    }
}
