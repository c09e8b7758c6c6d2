using System.Collections;

namespace CpiTemplate;

/// <summary>
/// A text that shows a large number and counts it to a new value over a given time, frame by frame, with
/// the arithmetic of <see cref="ScientificFloat"/>. The count runs as a routine of the text component.
/// </summary>
public sealed class ScientificNumberAnimator
{
    public static readonly ScientificFloatFormatter DefaultFormatter = static value => value.Beautify(2);

    private Routine? _routine;

    public ScientificNumberAnimator(Text text, ScientificFloat value, ScientificFloatFormatter? formatter = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(value);
        Behaviour = text;
        SetText = s => text.Value = s;
        Value = value;
        SetFormat(formatter ?? DefaultFormatter);
    }

    /// <summary>Raised when a count has reached its end value (and by <see cref="Dispose"/>).</summary>
    public event Action? UpdateComplete;

    /// <summary>The component that runs the count.</summary>
    public Behaviour Behaviour { get; }

    public ScientificFloatFormatter Formatter { get; private set; } = DefaultFormatter;

    /// <summary>Shows a string.</summary>
    public Action<string> SetText { get; }

    public ScientificFloat Value { get; private set; }

    /// <summary>True while a count runs.</summary>
    public bool IsCounting => _routine is { IsRunning: true };

    public void SetFormat(ScientificFloatFormatter formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        Formatter = formatter;
        SetText(Formatter(Value));
    }

    public ScientificFloat GetValue() => Value;

    /// <summary>Counts to <paramref name="to"/> over <paramref name="timer"/> seconds, then calls <paramref name="onComplete"/>.</summary>
    public void UpdateValue(ScientificFloat to, float timer, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(to);
        var difference = to - Value;
        Action? handler = null;
        handler = () =>
        {
            UpdateComplete -= handler;
            onComplete?.Invoke();
        };
        UpdateComplete += handler;

        if (_routine != null)
        {
            Behaviour.StopRoutine(_routine);
            _routine = null;
        }

        _routine = Behaviour.StartRoutine(Count(to, difference, timer));
    }

    /// <summary>Finishes the animator: the completion handlers run.</summary>
    public void Dispose() => UpdateComplete?.Invoke();

    private IEnumerator Count(ScientificFloat to, ScientificFloat difference, float total)
    {
        var remaining = total;
        while (remaining > 0f)
        {
            yield return null;
            var dt = Time.DeltaTime;
            remaining -= dt;
            Value = Value + difference * (ScientificFloat)dt / (ScientificFloat)total;
            SetText(Formatter(Value));
        }

        Value.Prefix = to.Prefix;
        Value.Power = to.Power;
        SetText(Formatter(Value));
        _routine = null;
        UpdateComplete?.Invoke();
    }
}
