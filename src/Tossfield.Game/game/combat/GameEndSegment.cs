namespace Game.Scripts;

/// <summary>One numbered segment of the end zone: its colour, its "X" labels and its enemy. The segment the end shot stops at flashes.</summary>
public sealed class GameEndSegment : Behaviour
{
    private const float FlashSeconds = 0.4f;

    private EnemyBehaviour? _enemy;
    private TextLabel3D[] _multiplyTexts = Array.Empty<TextLabel3D>();
    private string _calloutText = string.Empty;
    private int _segmentNo;
    private Tween _colorTween;
    private Action<int>? _onShotFinished;

    /// <summary>Where the segment's enemy stands.</summary>
    public Transform? EnemyPos { get; set; }

    /// <summary>The segment's body; its second material takes the segment colour.</summary>
    public Renderer? Renderer { get; set; }

    public TextLabel3D[] MultiplyTexts
    {
        get => _multiplyTexts;
        set => _multiplyTexts = value ?? Array.Empty<TextLabel3D>();
    }

    /// <summary>The big "X n!" shown over the segment when the end shot stops here; hidden until then.</summary>
    public TextLabel3D? Callout { get; set; }

    /// <summary>What the call-out says, made once when the segment is numbered.</summary>
    public string CalloutText => _calloutText;

    public EnemyBehaviour? Enemy => _enemy;

    public int SegmentNo => _segmentNo;

    public bool IsFlashing => _colorTween.IsActive;

    /// <summary>The material that shows the segment colour (the renderer's second, or its only one).</summary>
    public Material? ColorMaterial => Renderer == null ? null : Renderer.Materials[Math.Min(1, Renderer.MaterialCount - 1)];

    protected override void OnEnabled()
    {
        _onShotFinished ??= OnGameEndShotFinished;
        ProjectileBehaviour.GameEndShotEnd += _onShotFinished;
    }

    protected override void OnDisabled()
    {
        ProjectileBehaviour.GameEndShotEnd -= _onShotFinished;
        _colorTween.Kill();
    }

    public void SetSegment(EnemyBehaviour enemy, int segmentNo, Color segmentColor)
    {
        var material = ColorMaterial;
        if (material != null)
        {
            material.Color = segmentColor;
        }

        _segmentNo = segmentNo;
        var label = "X" + CombatText.Number(segmentNo);
        for (var i = 0; i < _multiplyTexts.Length; i++)
        {
            _multiplyTexts[i].Text = label;
        }

        _calloutText = label + "!";
        if (Callout != null)
        {
            Callout.Text = _calloutText;
        }

        _enemy = enemy;
        if (enemy != null && EnemyPos != null)
        {
            enemy.Transform.SetParent(EnemyPos, false);
            enemy.Transform.LocalPosition = Vector3.Zero;
            enemy.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    public void OnGameEndShotFinished(int index)
    {
        if (index != _segmentNo)
        {
            return;
        }

        if (Callout != null)
        {
            Callout.SceneObject.SetActive(true);
            Callout.Transform.LocalScale = Vector3.One;
            Callout.Transform.PunchScale(new Vector3(0.6f), 0.6f, 6, 0.6f);
        }

        var material = ColorMaterial;
        if (material == null)
        {
            return;
        }

        _colorTween.Kill();
        _colorTween = Tweens.ColorTo(material, static m => m.Color, static (m, c) => m.Color = c, Color.White, FlashSeconds)
            .SetLoops(-1, LoopMode.BackAndForth);
    }
}
