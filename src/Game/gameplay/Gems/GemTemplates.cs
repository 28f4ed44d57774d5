using System.Numerics;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The built-in gem and its burst, made in code for tests and scenes that have no themed content.
/// The gem floats above the middle of a platform at the ball's height: a faceted crystal (a cube
/// standing on a corner, drawn out upwards) that spins, with a trigger sphere the ball touches on a
/// landing. Both are made inactive: they are templates for the gem pools.
/// </summary>
public static class GemTemplates
{
    /// <summary>Height of the gem's centre above the platform's origin.</summary>
    public const float Height = PlatformTemplates.SlabHeight + 0.75f;

    public const float TriggerRadius = 0.45f;

    public static Transform Create(World world, string tag = GemGenerator.DefaultGemTag)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new SceneObject("Gem", world) { tag = tag };
        root.SetActive(false);
        root.transform.localPosition = new Vector3(0f, Height, 0f);
        root.AddComponent<SphereCollider>().radius = TriggerRadius;
        root.GetComponent<SphereCollider>()!.isTrigger = true;
        root.AddComponent<Gem>();

        var model = Child("Model", root.transform);
        model.localScale = new Vector3(0.36f, 0.56f, 0.36f);
        var crystal = Child("Crystal", model);
        crystal.localEulerAngles = new Vector3(35.264f, 0f, 45f);
        var renderer = crystal.sceneObject.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMesh.Box;
        var material = new Material("standard", "gem");
        material.SetColor(Material.GradientColorProperty, Color.white);
        renderer.sharedMaterial = material;
        return root.transform;
    }

    /// <summary>The burst where a gem is taken: bright chips thrown out in every direction.</summary>
    public static ParticleBurst CreateBurst(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = new SceneObject("GemBurst", world);
        obj.SetActive(false);
        obj.transform.localPosition = new Vector3(0f, Height, 0f);
        var burst = obj.AddComponent<ParticleBurst>();
        burst.count = 16;
        burst.lifetime = 0.5f;
        burst.startSpeed = 3.5f;
        burst.startSize = 0.12f;
        burst.spreadAngle = 180f;
        burst.gravity = 3f;
        burst.startColor = new Color(1f, 0.95f, 0.6f);
        burst.endColor = Color.clear;

        // Played by the collection, so that readying the pool throws no particles.
        burst.playOnEnable = false;
        return burst;
    }

    private static Transform Child(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent.sceneObject.world);
        obj.transform.SetParent(parent, worldPositionStays: false);
        return obj.transform;
    }
}
