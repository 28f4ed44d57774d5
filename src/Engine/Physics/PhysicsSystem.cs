using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// Marks an object whose colliders look for contacts (a moving body such as the ball). Contacts are
/// only tested between a body's colliders and every other collider, so a road full of still
/// platforms costs nothing among itself.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    protected internal override void OnEnable() => world.Registry<PhysicsBody>().Add(this);

    protected internal override void OnDisable() => world.Registry<PhysicsBody>().Remove(this);
}

/// <summary>
/// Overlap tests without dynamics. Runs first in a frame, on the positions left by the previous one.
/// A pair that starts to overlap raises one enter event on both sides (a trigger on either side makes
/// it a trigger contact, otherwise a collision); nothing more while it stays overlapping, nothing while
/// a collider is off or its object inactive, and again after re-enabling while still overlapping.
/// Box against box is tested on their world-aligned bounds.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem
{
    private readonly List<Collider> _bodyColliders = new();
    private readonly List<Behaviour> _scratch = new();
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingNext = new();
    private static int _nextId;

    public static PhysicsSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.GetOrAdd(static w =>
        {
            var system = new PhysicsSystem();
            w.AddSystem(FramePhase.Physics, system);
            return system;
        });
    }

    public void RunFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var bodies = world.Registry<PhysicsBody>();
        var colliders = world.Registry<Collider>();
        _touchingNext.Clear();
        if (bodies.Count == 0 || colliders.Count < 2)
        {
            (_touching, _touchingNext) = (_touchingNext, _touching);
            return;
        }

        _bodyColliders.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].sceneObject;
            for (int c = 0; c < colliders.Count; c++)
            {
                if (ReferenceEquals(colliders[c].sceneObject, body))
                {
                    _bodyColliders.Add(colliders[c]);
                }
            }
        }

        for (int i = 0; i < _bodyColliders.Count; i++)
        {
            var a = _bodyColliders[i];
            for (int c = 0; c < colliders.Count; c++)
            {
                var b = colliders[c];
                if (ReferenceEquals(a.sceneObject, b.sceneObject))
                {
                    continue;
                }

                long key = PairKey(a, b);
                if (_touchingNext.Contains(key) || !Overlaps(a, b))
                {
                    continue;
                }

                _touchingNext.Add(key);
                if (!_touching.Contains(key))
                {
                    Enter(a, b);
                }
            }
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
        _bodyColliders.Clear();
    }

    private static long PairKey(Collider a, Collider b)
    {
        int ia = IdOf(a);
        int ib = IdOf(b);
        return ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia;
    }

    private static int IdOf(Collider c)
    {
        if (c.physicsId == 0)
        {
            c.physicsId = Interlocked.Increment(ref _nextId);
        }

        return c.physicsId;
    }

    private void Enter(Collider a, Collider b)
    {
        bool trigger = a.isTrigger || b.isTrigger;
        if (trigger)
        {
            SendTrigger(a, b);
            if (a.isActiveAndEnabled && b.isActiveAndEnabled)
            {
                SendTrigger(b, a);
            }
        }
        else
        {
            SendCollision(a, b);
            if (a.isActiveAndEnabled && b.isActiveAndEnabled)
            {
                SendCollision(b, a);
            }
        }
    }

    private void SendTrigger(Collider self, Collider other)
    {
        _scratch.Clear();
        self.sceneObject.GetComponents(_scratch);
        foreach (var behaviour in _scratch)
        {
            if (!behaviour.isActiveAndEnabled)
            {
                continue;
            }

            try
            {
                behaviour.OnTriggerEnter(other);
            }
            catch (Exception ex)
            {
                self.world.LogCallbackFailure(ex, behaviour, nameof(Behaviour.OnTriggerEnter));
            }
        }

        _scratch.Clear();
    }

    private void SendCollision(Collider self, Collider other)
    {
        _scratch.Clear();
        self.sceneObject.GetComponents(_scratch);
        Collision? collision = null;
        foreach (var behaviour in _scratch)
        {
            if (!behaviour.isActiveAndEnabled)
            {
                continue;
            }

            try
            {
                behaviour.OnCollisionEnter(collision ??= new Collision(other));
            }
            catch (Exception ex)
            {
                self.world.LogCallbackFailure(ex, behaviour, nameof(Behaviour.OnCollisionEnter));
            }
        }

        _scratch.Clear();
    }

    internal static bool Overlaps(Collider a, Collider b)
    {
        if (a is SphereCollider sa)
        {
            return b switch
            {
                SphereCollider sb => SphereSphere(sa, sb),
                BoxCollider bb => SphereBox(sa, bb),
                _ => false,
            };
        }

        if (a is BoxCollider ba)
        {
            return b switch
            {
                SphereCollider sb => SphereBox(sb, ba),
                BoxCollider bb => BoxBox(ba, bb),
                _ => false,
            };
        }

        return false;
    }

    private static (Vector3 center, float radius) WorldSphere(SphereCollider s)
    {
        var t = s.transform;
        var scale = t.lossyScale;
        float k = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return (t.TransformPoint(s.center), s.radius * k);
    }

    private static bool SphereSphere(SphereCollider a, SphereCollider b)
    {
        var (ca, ra) = WorldSphere(a);
        var (cb, rb) = WorldSphere(b);
        float r = ra + rb;
        return Vector3.DistanceSquared(ca, cb) <= r * r;
    }

    private static bool SphereBox(SphereCollider s, BoxCollider box)
    {
        var (c, r) = WorldSphere(s);
        var bt = box.transform;
        var scale = bt.lossyScale;

        // Work in the box's unscaled, rotated frame so distances stay in world units.
        var local = Vector3.Transform(c - bt.TransformPoint(box.center), Quaternion.Inverse(bt.rotation));
        var half = Vector3.Abs(box.size * scale) * 0.5f;
        var closest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, closest) <= r * r;
    }

    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        var (minA, maxA) = WorldBounds(a);
        var (minB, maxB) = WorldBounds(b);
        return minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;
    }

    private static (Vector3 min, Vector3 max) WorldBounds(BoxCollider box)
    {
        var b = Bounds.Transform(box.center, box.size * 0.5f, box.transform.localToWorldMatrix);
        return (b.min, b.max);
    }
}
