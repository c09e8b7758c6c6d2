namespace Game.Scripts;

/// <summary>
/// How a health label reads against the knife in hand: green and bare when one throw brings the target
/// down, red between warning marks when it does not, so the choice to face it or steer around is plain
/// at a glance and without colour.
/// </summary>
public static class HealthLabelLook
{
    public static readonly Color Beatable = new(0.45f, 1f, 0.4f);

    public static readonly Color TooStrong = new(1f, 0.3f, 0.25f);

    public static readonly Color Outline = new(0.05f, 0.05f, 0.08f, 1f);

    /// <summary>Whether a target with <paramref name="health"/> left falls to one throw of <paramref name="throwDamage"/>.</summary>
    public static bool IsBeatable(int health, int throwDamage) => health <= throwDamage;

    /// <summary>Shows <paramref name="health"/> on <paramref name="label"/> in the look for <paramref name="throwDamage"/>.</summary>
    public static void Apply(TextLabel3D label, int health, int throwDamage)
    {
        if (IsBeatable(health, throwDamage))
        {
            label.Text = CombatText.Number(health);
            label.Color = Beatable;
        }
        else
        {
            label.Text = CombatText.Warning(health);
            label.Color = TooStrong;
        }
    }
}
