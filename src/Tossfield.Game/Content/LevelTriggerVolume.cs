/*
 * Finds overlaps between moving boxes and level boxes, and reports each new one to the behaviours
 * on both objects. Enabling a volume puts it in one of two static lists and, for a world not seen
 * yet, registers Step with the fixed step. Step tests movers against non-movers only, so two
 * movers never meet. Touching remembers the overlapping pairs, which keeps a lasting contact from
 * being reported again.
 */
using System.Numerics;
using Tossfield.Engine;

namespace Tossfield.Game.Content;

/// <summary>
/// An axis-aligned trigger box that reports first contacts between the character's body (a mover) and the
/// level's volumes, to the behaviours on both objects. It stands in for the engine's box colliders until
/// those arrive; rotation is ignored, which suits the level's upright, unrotated volumes.
/// </summary>
public sealed class LevelTriggerVolume : Collider
{
    private static readonly List<LevelTriggerVolume> Volumes = new();
    private static readonly List<LevelTriggerVolume> Movers = new();
    private static readonly HashSet<(LevelTriggerVolume Mover, LevelTriggerVolume Other)> Touching = new();
    private static readonly List<(LevelTriggerVolume Mover, LevelTriggerVolume Other)> Ended = new();
    private static readonly List<Behaviour> Receivers = new();
    private static World? _world;
    private static Action? _step;

    static LevelTriggerVolume()
    {
        // Clearing _world makes the next enabled volume register Step again. The cached _step can
        // stay, because it points to a static method and holds no world.
        StaticReset.Register(() =>
        {
            Volumes.Clear();
            Movers.Clear();
            Touching.Clear();
            _world = null;
        });
    }

    public LevelTriggerVolume()
    {
        IsTrigger = true;
    }

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>A moving volume (the character's body) is tested against every other volume each physics step.</summary>
    public bool IsMover { get; set; }

    /// <summary>
    /// IsMover picks the list here and again in OnDisabled, so set it before enabling and leave it
    /// alone until the volume is disabled.
    /// </summary>
    protected override void OnEnabled()
    {
        (IsMover ? Movers : Volumes).Add(this);
        var world = SceneObject.World;
        if (_world != world)
        {
            _world = world;
            _step ??= Step;
            world.AddSystem(FramePhase.FixedStep, _step);
        }
    }

    protected override void OnDisabled()
    {
        (IsMover ? Movers : Volumes).Remove(this);
        // Forgetting the pairs lets a volume that is enabled again report a fresh contact.
        Touching.RemoveWhere(p => p.Mover == this || p.Other == this);
    }

    private void Bounds(out Vector3 min, out Vector3 max)
    {
        var centre = Transform.TransformPoint(Center);
        // Abs keeps min below max under a negative scale. A size of (4, 2, 0.4) at scale 1 gives
        // half extents of (2, 1, 0.2).
        var half = Vector3.Abs(Size * Transform.LossyScale * 0.5f);
        min = centre - half;
        max = centre + half;
    }

    private static void Step()
    {
        for (var m = 0; m < Movers.Count; m++)
        {
            var mover = Movers[m];
            mover.Bounds(out var amin, out var amax);
            // Receivers may disable volumes during delivery, which shrinks these lists; hence the
            // index loops and the repeated check on Movers.Count, where a foreach would throw.
            for (var v = 0; v < Volumes.Count && m < Movers.Count; v++)
            {
                var other = Volumes[v];
                other.Bounds(out var bmin, out var bmax);
                // The comparisons are inclusive, so boxes whose faces just meet count as
                // overlapping.
                var overlap = amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
                if (overlap)
                {
                    // Add returns false for a pair already present, so only the first step of a
                    // contact delivers.
                    if (Touching.Add((mover, other)))
                    {
                        Deliver(other, mover);
                        Deliver(mover, other);
                    }
                }
                else if (Touching.Contains((mover, other)))
                {
                    Ended.Add((mover, other));
                }
            }
        }

        for (var i = 0; i < Ended.Count; i++)
        {
            // Once removed, the pair can report again at its next overlap; the separation itself
            // is not reported.
            Touching.Remove(Ended[i]);
        }

        Ended.Clear();
    }

    private static void Deliver(LevelTriggerVolume receiver, LevelTriggerVolume other)
    {
        // The first of the two deliveries may have disabled or destroyed the second receiver, so
        // each one is checked just before use.
        if (receiver.IsDestroyed || !receiver.IsActiveAndEnabled)
        {
            return;
        }

        Receivers.Clear();
        receiver.SceneObject.GetComponents(Receivers);
        for (var i = 0; i < Receivers.Count; i++)
        {
            // Colliders are behaviours too, this volume included, and are skipped.
            if (Receivers[i] is not Collider)
            {
                receiver.SceneObject.World.DispatchTriggerContact(Receivers[i], other);
            }
        }
    }
}
