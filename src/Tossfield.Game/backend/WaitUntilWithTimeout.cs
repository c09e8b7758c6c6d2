/*
 * Polled through KeepWaiting, this wait charges frame time against its budget and stops at the
 * deadline or once the condition holds.
 */
namespace KorvetGM;

public sealed partial class KorGm
{
    /// <summary>A routine wait that ends when its condition holds or its time (scaled seconds) runs out.</summary>
    public sealed class WaitUntilWithTimeout : IRoutineWait
    {
        private readonly Func<bool> _predicate;
        private float _remaining;
        /// <summary>
        /// -1 marks a wait not polled yet.
        /// </summary>
        private int _lastFrame = -1;

        public WaitUntilWithTimeout(Func<bool> predicate, float timeoutSeconds)
        {
            _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
            _remaining = timeoutSeconds;
        }

        public bool KeepWaiting
        {
            get
            {
                var frame = Time.FrameCount;
                if (frame != _lastFrame)
                {
                    // The first poll costs nothing, and repeated polls within one frame are
                    // charged once. With a timeout of 1 and frames of 0.5, the third polled frame
                    // ends the wait.
                    if (_lastFrame >= 0)
                    {
                        _remaining -= Time.DeltaTime;
                    }

                    _lastFrame = frame;
                }

                // Checked before the condition, so a timeout of zero or less ends the wait without
                // calling it.
                if (_remaining <= 0f)
                {
                    return false;
                }

                return !_predicate();
            }
        }
    }
}
