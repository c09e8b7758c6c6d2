using Tossfield.Engine;

namespace KorvetGM;

/// <summary>
/// Base of scene components of which one instance is expected. <see cref="Instance"/> is found lazily among
/// the loaded scenes; start-up work goes into <see cref="OnAwake"/>, which runs once for the instance that
/// wins, at the earlier of its creation and the first read of <see cref="Instance"/>. A second component
/// of the same type switches off and destroys its own scene object when it is created.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour
    where T : SingletonBehaviour<T>
{
    private static T? _instance;
    private bool _awoken;

    static SingletonBehaviour()
    {
        StaticReset.Register(() => _instance = null);
    }

    /// <summary>The one instance of <typeparamref name="T"/>; null (with an error line) when the loaded scenes hold none.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance is not null && !_instance.IsDestroyed)
            {
                return _instance;
            }

            _instance = World.Current.FindFirst<T>();
            if (_instance is null)
            {
                LogMissing();
                return null;
            }

            _instance.RunAwakeOnce();
            return _instance;
        }

        set => _instance = value;
    }

    /// <summary>Start-up hook of the derived type.</summary>
    protected virtual void OnAwake()
    {
    }

    /// <summary>
    /// Picks the surviving instance. A derived type that overrides this without calling it skips the
    /// duplicate check; its <see cref="OnAwake"/> then runs at the first read of <see cref="Instance"/>.
    /// </summary>
    protected override void OnCreated()
    {
        var instance = Instance;
        if (instance is not null)
        {
            if (!ReferenceEquals(instance, this))
            {
                // Switched off first so none of the duplicate's components run before the destruction lands.
                SceneObject.SetActive(false);
                SceneObject.Destroy(SceneObject);
            }

            return;
        }

        _instance = World.Current.FindFirst<T>();
        if (_instance is null)
        {
            LogMissing();
            return;
        }

        _instance.RunAwakeOnce();
    }

    private void RunAwakeOnce()
    {
        if (_awoken)
        {
            return;
        }

        _awoken = true;
        OnAwake();
    }

    private static void LogMissing() =>
        EngineLog.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
}
