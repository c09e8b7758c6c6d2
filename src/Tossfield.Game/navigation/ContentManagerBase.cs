using KorvetGM;

namespace KorvetNavigation;

/// <summary>
/// Base of the panel, popup and overlay managers: looks up view definitions, tracks the one active view and
/// raises the manager events in the order Opening, ActiveViewChanged, Opened, Closing, Closed. Listeners of
/// <see cref="Closed"/> already see an empty manager, so they may open the next content from inside it.
/// </summary>
public abstract class ContentManagerBase : Behaviour
{
    public const string DefaultVariation = "Default";

    private readonly ContentDefinitionDictionary _missingVariation = new();
    private readonly Action _contentOpened;
    private readonly Action<bool> _contentClosed;
    private readonly Action<string> _closeAndDoClosed;
    private readonly Action _runDoAfterClose;

    protected Action? _doAfterCloseAction;

    protected ContentManagerBase()
    {
        _contentOpened = ContentOpened;
        _contentClosed = ContentClosed;
        _closeAndDoClosed = OnCloseAndDoClosed;
        _runDoAfterClose = RunDoAfterClose;
        Variations.Add(DefaultVariation, new ContentDefinitionDictionary());
    }

    /// <summary>Definitions grouped by user-interface variation.</summary>
    public UiVariationsDictionary Variations { get; } = new();

    public ContentParams? ActiveParams { get; protected set; }

    public ContentBase? ActiveView { get; protected set; }

    public KorLog Log { get; } = new("ContentManagerBase", DebugLevels.Info);

    public event Action<string>? Opening;

    public event Action<string>? Opened;

    public event Action<string>? Closing;

    public event Action<string>? Closed;

    public event Action<string>? ActiveViewChanged;

    /// <summary>The definitions of the selected variation (always "Default").</summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            if (!Variations.TryGetValue(DefaultVariation, out var table))
            {
                Log.Error("Variation " + DefaultVariation + " definitions does not exist. Fallback to Default.");

                // There is nothing to fall back to: an empty table makes every open fail cleanly.
                return _missingVariation;
            }

            return table;
        }
    }

    /// <summary>Closes the active content; the concrete manager closes the view after this raises Closing.</summary>
    public virtual void Close() => RaiseClosing();

    /// <summary>
    /// Writes "Opening <paramref name="kind"/>: content type" to <paramref name="log"/> at debug level, sets up the
    /// view of the record's content type and hands it back when it is a <typeparamref name="TView"/>. A view of
    /// another kind is opened as plain content and null is returned, as it is when the type is not defined.
    /// </summary>
    protected TView? InitializeAs<TView>(KorLog log, string kind, ContentParams contentParams)
        where TView : ContentBase
    {
        if (log.Writes(DebugLevels.Debug))
        {
            log.Debug("Opening " + kind + ": " + contentParams.ContentType);
        }

        var view = Initialize(contentParams);
        if (view is not TView typed)
        {
            view?.Open(contentParams);
            return null;
        }

        return typed;
    }

    /// <summary>
    /// Raises <see cref="Closing"/> as <see cref="Close"/> does and hands back the active view for the concrete
    /// manager to close, once "Closing <paramref name="kind"/>: content type" is written to <paramref name="log"/>
    /// at debug level; null when nothing is active.
    /// </summary>
    protected ContentBase? BeginClose(KorLog log, string kind)
    {
        RaiseClosing();
        var view = ActiveView;
        if (view == null)
        {
            return null;
        }

        if (log.Writes(DebugLevels.Debug))
        {
            log.Debug("Closing " + kind + ": " + view.ContentType);
        }

        return view;
    }

    /// <summary>Closes the active content and runs <paramref name="onClosed"/> one physics step after it has closed, or at once when nothing is active.</summary>
    public void CloseAndDo(Action? onClosed)
    {
        if (ActiveView == null)
        {
            onClosed?.Invoke();
            return;
        }

        if (onClosed != null)
        {
            _doAfterCloseAction = onClosed;
        }

        Closed -= _closeAndDoClosed;
        Closed += _closeAndDoClosed;
        Close();
    }

    /// <summary>Adds a definition at run time.</summary>
    public void AddDefinition(string contentType, ContentBase content, string variation = DefaultVariation)
    {
        if (!Variations.TryGetValue(variation, out var table))
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            table = new ContentDefinitionDictionary();
            Variations.Add(variation, table);
        }

        if (table.ContainsKey(contentType))
        {
            Log.Error(contentType + " alreadys EXISTS in definitions!");
            return;
        }

        table.Add(contentType, content);
    }

    public bool CompareActiveContentType(string contentType) =>
        ActiveView != null && string.Equals(ActiveView.ContentType, contentType, StringComparison.Ordinal);

    protected override void OnStarted() => StartUp();

    /// <summary>Run once when the scene starts.</summary>
    protected virtual void StartUp()
    {
    }

    /// <summary>Makes the defined view of the record's type the active view and returns it, or null on failure.</summary>
    protected virtual ContentBase? Initialize(ContentParams? contentParams)
    {
        if (contentParams == null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }

        if (!Definitions.TryGetValue(contentParams.ContentType ?? string.Empty, out var view) || view == null)
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }

        var type = contentParams.ContentType!;
        Opening?.Invoke(type);
        ActiveParams = contentParams;
        ActiveView = view;
        ActiveViewChanged?.Invoke(type);

        // The same view opened twice must not report twice.
        view.Opened -= _contentOpened;
        view.Closed -= _contentClosed;
        view.Opened += _contentOpened;
        view.Closed += _contentClosed;
        return view;
    }

    protected virtual void ContentOpened()
    {
        var view = ActiveView;
        if (view == null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        view.Opened -= _contentOpened;
        var type = ActiveParams?.ContentType ?? view.ContentType;
        Opened?.Invoke(type);
        if (Log.Writes(DebugLevels.Info))
        {
            Log.Info("Content Opened: " + type);
        }
    }

    protected virtual void ContentClosed(bool isSuccess)
    {
        var view = ActiveView;
        if (view == null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        var type = ActiveParams?.ContentType ?? view.ContentType;
        view.Closed -= _contentClosed;
        ActiveView = null;
        ActiveParams = null;
        Closed?.Invoke(type);
    }

    private void OnCloseAndDoClosed(string contentType)
    {
        Closed -= _closeAndDoClosed;
        CoroutineController.DoAfterFixedUpdate(_runDoAfterClose);
    }

    private void RunDoAfterClose()
    {
        var action = _doAfterCloseAction;
        action?.Invoke();

        // Cleared after running, unless the action queued a new one.
        if (ReferenceEquals(_doAfterCloseAction, action))
        {
            _doAfterCloseAction = null;
        }
    }

    private void RaiseClosing()
    {
        if (ActiveView != null)
        {
            Closing?.Invoke(ActiveView.ContentType);
        }
    }
}
