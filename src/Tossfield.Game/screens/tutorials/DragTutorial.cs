using Game.Scripts;

namespace CpiTemplate;

/// <summary>"Drag to steer": the game runs in slow motion while the hand slides along its path at full speed, until the first drag.</summary>
public sealed class DragTutorial : TutorialBase
{
    private Action<Vector3>? _onDragBegin;
    private Vector3[] _path = Array.Empty<Vector3>();

    /// <summary>The points the hand follows, in order.</summary>
    public Transform[] PathTransforms { get; set; } = Array.Empty<Transform>();

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        Time.TimeScale = 0.1f;
        if (HandImage != null && PathTransforms.Length > 0)
        {
            HandImage.Transform.Position = PathTransforms[0].Position;
        }

        base.Animate(onComplete, text, 1f);
        if (_path.Length != PathTransforms.Length)
        {
            _path = new Vector3[PathTransforms.Length];
        }

        for (var i = 0; i < PathTransforms.Length; i++)
        {
            _path[i] = PathTransforms[i].Position;
        }

        if (InputController.Instance != null)
        {
            _onDragBegin ??= OnDragBegin;
            InputController.DragBegin -= _onDragBegin;
            InputController.DragBegin += _onDragBegin;
        }

        if (HandImage != null && _path.Length > 1)
        {
            HandImage.Transform.MoveAlongPath(_path, 1f)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopMode.Restart)
                .SetUnscaled(true);
        }
    }

    private void OnDragBegin(Vector3 pressPosition)
    {
        Time.TimeScale = 1f;
        InputController.DragBegin -= _onDragBegin;
        OnFinish();
    }
}
