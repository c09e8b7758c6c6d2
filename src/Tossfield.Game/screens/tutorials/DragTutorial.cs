using Game.Scripts;

namespace CpiTemplate;

/// <summary>
/// "Drag to steer": the game runs in slow motion while the hand slides along its path at full speed, until the
/// first drag. The hand eases in and out of every point of the path (a swipe that slows to turn round, as a
/// finger does), over one second for the whole path, and starts over from the first point.
/// </summary>
public sealed class DragTutorial : TutorialBase
{
    private const float LoopSeconds = 1f;

    private static readonly Action<DragTutorial, float> PlaceHandAction = static (view, progress) => view.PlaceHand(progress);

    private Action<Vector3>? _onDragBegin;
    private Vector3[] _path = Array.Empty<Vector3>();
    private Tween _handTween;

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
            // Time runs evenly through the path's legs; each leg's own easing lives in PlaceHand.
            _handTween = Tweens.Float(this, 0f, _path.Length - 1, LoopSeconds, PlaceHandAction)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopMode.Restart)
                .SetUnscaled(true);
        }
    }

    public override void OnFinish()
    {
        _handTween.Kill();
        base.OnFinish();
    }

    /// <summary>Puts the hand on the path: the whole part of <paramref name="progress"/> picks the leg, the rest eases along it.</summary>
    private void PlaceHand(float progress)
    {
        if (HandImage == null || _path.Length < 2)
        {
            return;
        }

        var leg = Math.Clamp((int)progress, 0, _path.Length - 2);
        var along = Math.Clamp(progress - leg, 0f, 1f);
        HandImage.Transform.Position = Vector3.Lerp(_path[leg], _path[leg + 1], Easing.Evaluate(Ease.InOutSine, along));
    }

    private void OnDragBegin(Vector3 pressPosition)
    {
        Time.TimeScale = 1f;
        InputController.DragBegin -= _onDragBegin;
        OnFinish();
    }
}
