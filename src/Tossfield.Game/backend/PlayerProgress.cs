#pragma warning disable IDE1006 // the member names are the stored and sent JSON names
using System.Globalization;
using System.Text;

namespace KorvetGM;

/// <summary>One timed step of the game ("GameStart" or "L" + level): runs aggregated, seconds and outcome.</summary>
public sealed class PlayerProgress
{
    public string stepName = string.Empty;
    public int stepCount;
    public int stepDuration;
    public int status;

    private ClockStopwatch? _timer;

    /// <summary>An empty step, as loaded from storage; its timer is stopped.</summary>
    public PlayerProgress()
    {
    }

    /// <summary>A new step whose timer runs from now.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName;
        Timer.Start();
    }

    /// <summary>The aggregation key: step name followed by the status (L001 with status 1 gives L0011).</summary>
    public string Key => stepName + status.ToString(CultureInfo.InvariantCulture);

    public bool IsRunning => _timer != null && _timer.IsRunning;

    private ClockStopwatch Timer => _timer ??= new ClockStopwatch(World.Current.UtcClock);

    public void Pause()
    {
        if (_timer != null && _timer.IsRunning)
        {
            _timer.Stop();
        }
    }

    public void Resume()
    {
        if (!Timer.IsRunning)
        {
            Timer.Start();
        }
    }

    /// <summary>Stops the timer and banks its whole seconds (halves to even).</summary>
    public void SaveDuration()
    {
        if (_timer == null)
        {
            return;
        }

        _timer.Stop();
        stepDuration += (int)Math.Round(_timer.ElapsedSeconds, MidpointRounding.ToEven);
        _timer.Reset();
    }

    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }

    /// <summary>A copy of the stored fields (the timer is not copied).</summary>
    public PlayerProgress Copy() => new() { stepName = stepName, stepCount = stepCount, stepDuration = stepDuration, status = status };

    internal void Write(StringBuilder text)
    {
        JsonObjectWriter.Begin(text).String("stepName", stepName).Number("stepCount", stepCount).Number("stepDuration", stepDuration).Number("status", status).End();
    }

    internal static PlayerProgress? Read(object? value)
    {
        if (value is not Dictionary<string, object?> map || JsonValues.String(map, "stepName") is not { Length: > 0 } name)
        {
            return null;
        }

        return new PlayerProgress
        {
            stepName = name,
            stepCount = JsonValues.Int(map, "stepCount"),
            stepDuration = JsonValues.Int(map, "stepDuration"),
            status = JsonValues.Int(map, "status"),
        };
    }
}
