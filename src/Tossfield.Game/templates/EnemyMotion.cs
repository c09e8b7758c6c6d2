/*
 * Builds the enemies' animator controller on first use and keeps it for the current world, so the
 * enemies there share one set of states and clips. The clips turn limbs found by track name, while
 * the two parameters choose the state.
 */
namespace Tossfield.Game.Content;

/// <summary>The enemies' state machine: standing, walking (legs and arms swinging) while "Walking", and a two-armed lunge on "isAttacking".</summary>
public static class EnemyMotion
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>
    /// These must match the part names EnemyTemplates gives the arms and legs.
    /// </summary>
    private static readonly string[] Limbs = { "ArmL", "ArmR", "LegL", "LegR" };

    public static AnimatorController Controller => Statics.Controller ??= Build();

    private static AnimatorController Build()
    {
        var controller = new AnimatorController("Enemy").AddBool("Walking").AddTrigger("isAttacking");
        var idle = controller.AddState("Idle", Stand());
        var walk = controller.AddState("Walk", Walk());
        var attack = controller.AddState("Attack", Attack());
        controller.AddTransition(idle, walk).When("Walking");
        controller.AddTransition(walk, idle).WhenNot("Walking");
        // Starts from any state, so a lunge can interrupt standing or walking.
        controller.AddAnyStateTransition(attack).When("isAttacking");
        return controller;
    }

    private static AnimationClip Stand()
    {
        var clip = new AnimationClip("Stand", 1f, loop: true);
        foreach (var limb in Limbs)
        {
            // Equal keys at both ends hold the limb at zero rotation.
            clip.Track(limb).Rotation(0f, Vector3.Zero).Rotation(1f, Vector3.Zero);
        }

        return clip;
    }

    private static AnimationClip Walk()
    {
        var clip = new AnimationClip("Walk", 0.8f, loop: true);
        // Each arm swings with the opposite leg: LegL and ArmR both start positive.
        Swing(clip.Track("LegL"), 28f);
        Swing(clip.Track("LegR"), -28f);
        Swing(clip.Track("ArmL"), -22f);
        Swing(clip.Track("ArmR"), 22f);
        return clip;
    }

    /// <summary>
    /// The first and last keys match, so the 0.8 second loop closes without a jump; the opposite
    /// extreme falls halfway.
    /// </summary>
    private static void Swing(TransformTrack track, float degrees) =>
        track.Rotation(0f, new Vector3(degrees, 0f, 0f))
            .Rotation(0.4f, new Vector3(-degrees, 0f, 0f))
            .Rotation(0.8f, new Vector3(degrees, 0f, 0f));

    private static AnimationClip Attack()
    {
        // Plays once, without looping, and has tracks for the arms only.
        var clip = new AnimationClip("Attack", 0.35f);
        clip.Track("ArmL").Rotation(0f, Vector3.Zero).Rotation(0.35f, new Vector3(-95f, 0f, 10f));
        clip.Track("ArmR").Rotation(0f, Vector3.Zero).Rotation(0.35f, new Vector3(-95f, 0f, -10f));
        return clip;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public AnimatorController? Controller;
    }
}
