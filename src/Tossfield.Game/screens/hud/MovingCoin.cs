namespace CpiTemplate;

/// <summary>One coin's place in the coin fly, made once so a flight's callbacks need no new closures.</summary>
internal sealed class MovingCoin
{
    private readonly MovingCoinAnimator _animator;
    private readonly int _index;

    public MovingCoin(MovingCoinAnimator animator, int index)
    {
        _animator = animator;
        _index = index;
    }

    public void OnBurstEnded() => _animator.OnBurstEnded(_index);

    public void OnArrived() => _animator.OnArrived(_index);
}
