using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>The coin fly: a holder with a row of gold coin pictures that burst out and fly to a target.</summary>
public static class MovingCoinAnimatorBuilder
{
    public const int DefaultCoinCount = 10;
    public static readonly Vector2 CoinSize = new(96f, 96f);

    /// <summary>
    /// Builds the animator under <paramref name="parent"/> (draw it above what the coins cross). The coins
    /// fly to <paramref name="target"/>; they burst from the start rectangle set later with
    /// <see cref="MovingCoinAnimator.SetInitialTransform"/>.
    /// </summary>
    public static MovingCoinAnimator Build(Transform parent, Transform target, int coinCount = DefaultCoinCount)
    {
        ArgumentNullException.ThrowIfNull(target);
        var holder = ScreenWidgets.Rect(parent, "MovingCoins", anchor: ScreenWidgets.Centre, size: Vector2.Zero, position: Vector2.Zero);
        var animator = holder.SceneObject.AddComponent<MovingCoinAnimator>();
        animator.TargetPosition = target;
        var coin = Sprites.Coin();
        for (var i = 0; i < coinCount; i++)
        {
            var image = ScreenWidgets.Image(holder.Transform, "Coin" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), anchor: ScreenWidgets.Centre, size: CoinSize, position: Vector2.Zero, sprite: coin);
            animator.AddCoin(image.SceneObject);
        }

        return animator;
    }
}
