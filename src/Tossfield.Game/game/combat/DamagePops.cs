namespace Game.Scripts;

/// <summary>
/// Floating damage numbers: a fixed set of labels made with the scene, handed out in turn (the oldest is
/// reused when all are out). A pop appears with a little punch, rises, and fades away. A finishing blow's
/// pop is bigger and warmer. The texts come from the cached number strings, so a pop allocates nothing.
/// </summary>
public sealed class DamagePops : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    public const int PoolSize = 16;

    /// <summary>Seconds a pop stays.</summary>
    public const float LifeSeconds = 0.75f;

    public static readonly Color HitColor = new(1f, 0.96f, 0.62f);
    public static readonly Color FinishColor = new(1f, 0.5f, 0.18f);
    public static readonly Color OutlineColor = new(0.16f, 0.06f, 0.02f, 0.9f);

    private const float HitSize = 0.62f;
    private const float FinishSize = 0.95f;
    private const float Rise = 1.3f;
    private const float PunchSeconds = 0.12f;
    private const float FadeFrom = 0.55f;

    private readonly TextLabel3D[] _labels = new TextLabel3D[PoolSize];
    private readonly Pop[] _pops = new Pop[PoolSize];
    private int _next;
    private int _live;

    /// <summary>The pops of the current world, once the scene has them.</summary>
    public static DamagePops? Current => Slot.Current.Instance;

    /// <summary>Pops now on screen.</summary>
    public int LiveCount => _live;

    /// <summary>Pops shown since the scene was built.</summary>
    public int ShownCount { get; private set; }

    /// <summary>The label of pop <paramref name="index"/>, for tests and screenshots.</summary>
    public TextLabel3D Label(int index) => _labels[index];

    /// <summary>Builds the pops under <paramref name="parent"/>.</summary>
    public static DamagePops Build(Transform? parent)
    {
        var root = new SceneObject("DamagePops", parent);
        var pops = root.AddComponent<DamagePops>();
        for (var i = 0; i < PoolSize; i++)
        {
            var label = new SceneObject("Pop", root.Transform).AddComponent<TextLabel3D>();
            label.Size = HitSize;
            label.OutlineColor = OutlineColor;
            label.SceneObject.SetActive(false);
            pops._labels[i] = label;
        }

        return pops;
    }

    /// <summary>Shows <paramref name="damage"/> rising from <paramref name="at"/> in the current world, if it has pops.</summary>
    public static void Show(Vector3 at, int damage, bool finishing) => Current?.Spawn(at, damage, finishing);

    /// <summary>Shows one pop.</summary>
    public void Spawn(Vector3 at, int damage, bool finishing)
    {
        if (damage <= 0)
        {
            return;
        }

        ShownCount++;
        var index = _next;
        _next = (_next + 1) % PoolSize;
        var label = _labels[index];
        if (!_pops[index].Live)
        {
            _live++;
        }

        // Neighbouring pops lean to alternate sides, so a quick series does not stack into one number.
        var lean = (index & 1) == 0 ? 0.22f : -0.22f;
        _pops[index] = new Pop(at, lean, finishing ? FinishSize : HitSize, finishing ? FinishColor : HitColor, 0f, true);
        label.Text = CombatText.Damage(damage);
        label.SceneObject.SetActive(true);
        Place(label, _pops[index]);
    }

    protected override void OnEnabled() => Slot.Current.Instance = this;

    protected override void OnDisabled()
    {
        if (Slot.Current.Instance == this)
        {
            Slot.Current.Instance = null;
        }
    }

    protected override void OnUpdate()
    {
        if (_live == 0)
        {
            return;
        }

        var dt = Time.DeltaTime;
        for (var i = 0; i < PoolSize; i++)
        {
            ref var pop = ref _pops[i];
            if (!pop.Live)
            {
                continue;
            }

            pop.Age += dt;
            if (pop.Age >= LifeSeconds)
            {
                pop.Live = false;
                _live--;
                _labels[i].SceneObject.SetActive(false);
                continue;
            }

            Place(_labels[i], pop);
        }
    }

    private static void Place(TextLabel3D label, in Pop pop)
    {
        var t = pop.Age / LifeSeconds;
        var up = 1f - ((1f - t) * (1f - t));
        label.Transform.Position = pop.From + new Vector3(pop.Lean * up, Rise * up, 0f);
        var punch = pop.Age < PunchSeconds ? 1f + (0.45f * (1f - (pop.Age / PunchSeconds))) : 1f;
        label.Size = pop.Size * punch;
        var alpha = t < FadeFrom ? 1f : 1f - ((t - FadeFrom) / (1f - FadeFrom));
        label.Color = pop.Color.WithAlpha(alpha);
        // The rim fades faster than the face, so a fading number does not turn dark where the rim shows through.
        label.OutlineColor = OutlineColor.WithAlpha(OutlineColor.A * alpha * alpha * alpha);
    }

    private record struct Pop(Vector3 From, float Lean, float Size, Color Color, float Age, bool Live);

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public DamagePops? Instance;
    }
}
