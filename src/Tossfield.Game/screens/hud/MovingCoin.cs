namespace CpiTemplate;

/// <summary>One coin's place in the coin fly, made once so a flight's callbacks need no new closures.</summary>
internal sealed class MovingCoin(MovingCoinAnimator animator, int index)
{
    public void OnBurstEnded() => animator.OnBurstEnded(index);

    public void OnArrived() => animator.OnArrived(index);
}
