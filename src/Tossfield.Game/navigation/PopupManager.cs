using System.Collections;
using KorvetGM;

namespace KorvetNavigation;

/// <summary>
/// Shows at most one popup and keeps every other requested popup in a waiting list (stacked entries at the
/// front, queued ones at the back). An opening step, run at the end of a frame, opens the front entry when
/// the gates allow it: nothing active, not black-listed on the active panel (unless forced), the master
/// gate open, and the panel's own animations finished. A closing popup lets the next open one physics step
/// later; a held-back popup is tried again when the next panel starts opening.
/// </summary>
public class PopupManager : ContentManagerBase
{
    private readonly List<string> _popupsWithTransparentBackground = new();
    private readonly PanelBlackListDictionary _panelBlackListDictionary = new();
    private readonly ListContainer _noDuplicateList = new();
    private readonly StackQueue<ViewInfo> _waitStackQueue = new();
    private readonly Action<string> _panelOnOpened;
    private readonly Action<bool> _onAllPanelAnimationsFinished;
    private readonly Action _startOpeningStep;
    private readonly Stack<OpeningStep> _freeOpeningSteps = new();
    private OpeningStep? _openingStep;
    private IPanelAnimationsHandler? _awaitedPanel;
    private int _parentOrder;

    public PopupManager()
    {
        _panelOnOpened = PanelOnOpened;
        _onAllPanelAnimationsFinished = OnAllPanelAnimationsFinished;
        _startOpeningStep = () => StartOpeningStep(false);
    }

    public new KorLog Log { get; } = new("PopupManager", DebugLevels.Info);

    /// <summary>Master gate: while false no waiting popup opens.</summary>
    public bool ShouldOpenPopup { get; set; } = true;

    /// <summary>Raised when a popup is registered or a restore is asked for.</summary>
    public event Action? IncomingPopupScreen;

    /// <summary>Raised when the opening step finds nothing active and nothing waiting.</summary>
    public event Action? AllPopupsClosed;

    /// <summary>Popups shown without dimming.</summary>
    public List<string> PopupsWithTransparentBackground => _popupsWithTransparentBackground;

    /// <summary>For each panel, the popups that must not open while it is the active panel.</summary>
    public PanelBlackListDictionary PanelBlackList => _panelBlackListDictionary;

    /// <summary>Popup types of which at most one may be shown or waiting.</summary>
    public ListContainer NoDuplicateList => _noDuplicateList;

    public PopupView? ActivePopupView => ActiveView as PopupView;

    public int CurrentOrder => _parentOrder + 5;

    public bool IsQueueStackEmpty => _waitStackQueue.Count == 0;

    public void Register(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Register(new PopupParams(contentType, navigationType));

    /// <summary>Adds a popup to the waiting list and starts the opening step.</summary>
    public void Register(PopupParams popupParams)
    {
        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("REGISTER POPUP: " + popupParams);
        }

        var type = popupParams.ContentType;
        if (_noDuplicateList.Contains(type) && (CompareActiveContentType(type) || ExistsInQueue(type)))
        {
            Log.Error("Same content with type " + type + " exists in queue. Discarding...");
            return;
        }

        IncomingPopupScreen?.Invoke();
        if (IsBlacklisted(popupParams) || !ShouldOpen(false))
        {
            popupParams.NavigationType = NavigationType.Stack;
        }

        var info = ViewInfo.CreateOpenInfo(popupParams);
        if (popupParams.NavigationType == NavigationType.Stack)
        {
            _waitStackQueue.Push(info);
        }
        else
        {
            _waitStackQueue.Enqueue(info);
        }

        StartOpeningStep(false);
    }

    /// <summary>Shows a popup that was opened before again, with its earlier record, ahead of every waiting entry.</summary>
    public bool Restore(string contentType, object? restoreArgs = null)
    {
        var info = ViewInfo.CreateRestoreInfo(contentType, restoreArgs);
        if (info.Params == null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }

        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("REGISTER POPUP FOR RESTORE: " + info.Params);
        }

        IncomingPopupScreen?.Invoke();
        _waitStackQueue.Push(info);
        StartOpeningStep(false);
        return true;
    }

    /// <summary>Closes the active popup with its closing animation.</summary>
    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        var view = ActivePopupView;
        if (view != null)
        {
            Log.Warning("Closing active view...", "Close");
            view.ClosePopup();
        }
    }

    public void Close(string contentType)
    {
        if (ActiveView == null || CompareActiveContentType(contentType))
        {
            Close();
            return;
        }

        Log.Warning("Popup is NOT active: " + contentType);
    }

    /// <summary>Closes the active popup without animation.</summary>
    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        base.Close();
        var view = ActivePopupView;
        if (view != null)
        {
            Log.Warning("Closing active view Now!", "Close");
            view.ClosePopupNow();
        }
    }

    public void CloseNow(string contentType)
    {
        if (ActiveView == null || CompareActiveContentType(contentType))
        {
            CloseNow();
            return;
        }

        Log.Warning("Popup is NOT active: " + contentType);
    }

    public void CloseButtonClicked()
    {
        var view = ActivePopupView;
        if (view == null)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }

        view.CloseButtonClicked();
    }

    /// <summary>Opens a popup at once, bypassing the waiting list and every check.</summary>
    public PopupView? Open(string contentType, NavigationType navigationType = NavigationType.Stack)
    {
        var popupParams = new PopupParams(contentType, navigationType);
        var view = Initialize(popupParams);
        if (view is not PopupView popup)
        {
            return null;
        }

        popupParams.SortingOrder = CurrentOrder;
        return popup.OpenPopup(popupParams) ? popup : null;
    }

    /// <summary>Whether the next waiting popup may open now; with <paramref name="shouldRegisterForPanelOpen"/> a held-back step waits for the next panel.</summary>
    public bool ShouldOpen(bool shouldRegisterForPanelOpen = false)
    {
        var front = _waitStackQueue.PeekStack();
        if (ShouldOpenPopup && front?.Params is { ForceShow: true })
        {
            return true;
        }

        if (ActiveView != null && IsBlacklisted(ActiveParams as PopupParams ?? new PopupParams(ActiveView.ContentType)))
        {
            return WaitForPanel(shouldRegisterForPanelOpen);
        }

        if (front == null)
        {
            return ShouldOpenPopup;
        }

        if (IsBlacklisted(front.Params))
        {
            return WaitForPanel(shouldRegisterForPanelOpen);
        }

        return ShouldOpenPopup;
    }

    /// <summary>The defined view of a content type as a popup view; the type must be defined.</summary>
    public PopupView? GetPopupView(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out var view))
        {
            throw new ArgumentException(string.Format("Content type {0} is not defined as a popup!", contentType), nameof(contentType));
        }

        return view as PopupView;
    }

    /// <summary>Removes every waiting entry.</summary>
    public void EmptyQueue() => _waitStackQueue.Clear();

    public bool ExistsInQueue(string contentType)
    {
        foreach (var info in new StackQueue<ViewInfo>(_waitStackQueue))
        {
            if (info.Params != null && string.Equals(info.Params.ContentType, contentType, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    internal PopupView? FindPopupView(string contentType) =>
        Definitions.TryGetValue(contentType, out var view) ? view as PopupView : null;

    protected override void StartUp()
    {
        base.StartUp();
        _parentOrder = GetComponent<Canvas>()?.SortingOrder ?? 0;
    }

    protected override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        CoroutineController.DoAfterFixedUpdate(_startOpeningStep);
    }

    protected override void OnDestroyed()
    {
        var panel = Nav.Panel;
        if (panel != null)
        {
            panel.Opening -= _panelOnOpened;
        }

        if (_awaitedPanel != null)
        {
            _awaitedPanel.AllAnimationsFinished -= _onAllPanelAnimationsFinished;
        }
    }

    private bool IsBlacklisted(PopupParams? popupParams)
    {
        if (popupParams == null)
        {
            return false;
        }

        var panel = Nav.Panel?.ActiveView;
        if (panel == null || !_panelBlackListDictionary.TryGetValue(panel.ContentType, out var list) || list == null)
        {
            return false;
        }

        return list.Contains(popupParams.ContentType);
    }

    private bool WaitForPanel(bool shouldRegisterForPanelOpen)
    {
        if (!shouldRegisterForPanelOpen)
        {
            return false;
        }

        var panel = Nav.Panel;
        if (panel != null)
        {
            panel.Opening -= _panelOnOpened;
            panel.Opening += _panelOnOpened;
        }

        if (_openingStep != null)
        {
            _openingStep.Stop();
            _openingStep = null;
        }

        return false;
    }

    private void PanelOnOpened(string contentType)
    {
        var panel = Nav.Panel;
        if (panel != null)
        {
            panel.Opening -= _panelOnOpened;
        }

        StartOpeningStep(false);
    }

    private void OnAllPanelAnimationsFinished(bool isSkipped)
    {
        if (_awaitedPanel != null)
        {
            _awaitedPanel.AllAnimationsFinished -= _onAllPanelAnimationsFinished;
            _awaitedPanel = null;
        }

        StartOpeningStep(true);
    }

    // A new run replaces one still pending. Runs are reusable bodies on the routine worker, so a step
    // allocates nothing once a body is free again.
    private void StartOpeningStep(bool skipAnimations)
    {
        _openingStep?.Stop();
        var step = _freeOpeningSteps.Count > 0 ? _freeOpeningSteps.Pop() : new OpeningStep(this);
        step.Begin(skipAnimations);
        _openingStep = step;
        CoroutineWorker.Instance.RunRoutine(step);
    }

    /// <summary>A run ended (by itself or stopped): its body is free for the next one.</summary>
    private void OpeningStepEnded(OpeningStep step)
    {
        if (ReferenceEquals(_openingStep, step))
        {
            _openingStep = null;
        }

        _freeOpeningSteps.Push(step);
    }

    /// <summary>
    /// The end of an opening step once something may open: unless a popup is open, waits for the panel's
    /// animations, or opens the next waiting popup, or reports that all popups are closed.
    /// </summary>
    private void FinishOpeningStep(bool skipAnimations)
    {
        if (ActiveView != null)
        {
            return;
        }

        if (!skipAnimations && Nav.Panel?.ActiveView is IPanelAnimationsHandler animated && !animated.IsAnimationsFinished())
        {
            if (_awaitedPanel != null)
            {
                _awaitedPanel.AllAnimationsFinished -= _onAllPanelAnimationsFinished;
            }

            _awaitedPanel = animated;
            animated.AllAnimationsFinished += _onAllPanelAnimationsFinished;
            return;
        }

        if (_waitStackQueue.Count > 0)
        {
            var info = _waitStackQueue.Pop()!;
            OpenWaiting(info);
            return;
        }

        AllPopupsClosed?.Invoke();
    }

    private void OpenWaiting(ViewInfo info)
    {
        var popupParams = info.Params;
        var view = Initialize(popupParams);
        if (view is not PopupView popup || popupParams == null)
        {
            return;
        }

        popupParams.SortingOrder = CurrentOrder;
        if (info.Restore)
        {
            popup.RestorePopup(info.RestoreArgs);
        }
        else
        {
            popup.OpenPopup(popupParams);
        }
    }

    /// <summary>
    /// One run of the opening step as a routine body: a frame first (as a registered routine waited one),
    /// then, each frame, whether anything may open, checked again after that frame is drawn; once it may,
    /// the rest of the step. Stopped, it ends at its next resume without running on.
    /// </summary>
    private sealed class OpeningStep : IEnumerator
    {
        private readonly PopupManager _manager;
        private bool _skipAnimations;
        private bool _stopped;
        private bool _mayOpen;
        private int _state;

        public OpeningStep(PopupManager manager)
        {
            _manager = manager;
        }

        public object? Current { get; private set; }

        public void Begin(bool skipAnimations)
        {
            _skipAnimations = skipAnimations;
            _stopped = false;
            _state = 0;
        }

        public void Stop() => _stopped = true;

        public bool MoveNext()
        {
            if (_stopped || _state == 3)
            {
                return End();
            }

            if (_state == 0)
            {
                _state = 1;
                Current = null;
                return true;
            }

            if (_state == 2 && _mayOpen)
            {
                _state = 3;
                End();
                _manager.FinishOpeningStep(_skipAnimations);
                return false;
            }

            _mayOpen = _manager.ShouldOpen(true);
            _state = 2;
            Current = WaitEndOfFrame.Instance;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        private bool End()
        {
            if (_state != 4)
            {
                _state = 4;
                Current = null;
                _manager.OpeningStepEnded(this);
            }

            return false;
        }
    }
}
