using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// The desktop's pause: when the window loses focus or is minimised, or Escape finds nothing else to close,
/// play stops (time scale 0), sound is suspended and an overlay says so until the player clicks. The stat
/// store saves on the same pause notification. Escape again, or a click on the overlay, resumes with the time
/// scale the game had (a slow-motion hint stays slow).
/// </summary>
public sealed class PauseScreen : Behaviour
{
    private float _savedTimeScale = 1f;
    private Action? _onBack;

    /// <summary>The overlay shown while paused (its full-screen catcher resumes on a click).</summary>
    public SceneObject? Overlay { get; set; }

    /// <summary>The Escape handler whose "nothing to close" opens this screen.</summary>
    public BackKeyHandler? BackKey { get; set; }

    public bool IsPaused { get; private set; }

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        Audio.Suspended = true;
        Overlay?.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Time.TimeScale = _savedTimeScale;
        Audio.Suspended = false;
        Overlay?.SetActive(false);
    }

    protected override void OnEnabled()
    {
        _onBack ??= OnBack;
        if (BackKey != null)
        {
            BackKey.NothingToClose += _onBack;
        }
    }

    protected override void OnDisabled()
    {
        if (BackKey != null && _onBack != null)
        {
            BackKey.NothingToClose -= _onBack;
        }
    }

    protected override void OnUpdate()
    {
        // Something that sets the time scale while paused (a level ending behind the overlay) is honoured on resume, not now.
        if (IsPaused && Time.TimeScale != 0f)
        {
            _savedTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
    }

    protected override void OnAppFocus(bool focused)
    {
        if (!focused)
        {
            Pause();
        }
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            Pause();
        }
    }

    private void OnBack()
    {
        if (IsPaused)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }
}
