namespace KorvetNavigation;

/// <summary>
/// Base of every screen view. A view already exists in the scene; opening activates its object and
/// closing deactivates it. It raises <see cref="Opening"/> when activated, <see cref="Opened"/> when fully
/// open and <see cref="Closed"/> when fully closed, and calls the record's callbacks.
/// </summary>
public abstract class ContentBase : Behaviour
{
    /// <summary>Set in scene data and overwritten from the record at each open.</summary>
    public string ContentType { get; set; } = string.Empty;

    /// <summary>The record of the current open.</summary>
    public ContentParams? Params { get; protected set; }

    public Action? OpenCallback { get; set; }

    public Action<bool>? CloseCallback { get; set; }

    /// <summary>The result passed to <see cref="Closed"/> and <see cref="CloseCallback"/>; set by the view before it closes.</summary>
    public bool IsSuccess { get; set; }

    public event Action? Opening;

    public event Action? Opened;

    public event Action<bool>? Closed;

    public virtual void Open(ContentParams contentParams)
    {
        Initialize(contentParams);
        InternalActivateContent();
    }

    public virtual void Close() => SceneObject.SetActive(false);

    public virtual void OnOpened()
    {
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    public virtual void OnClosed()
    {
        var isSuccess = IsSuccess;
        Closed?.Invoke(isSuccess);
        CloseCallback?.Invoke(isSuccess);
    }

    public void Initialize(ContentParams contentParams)
    {
        ArgumentNullException.ThrowIfNull(contentParams);
        Params = contentParams;
        OpenCallback = contentParams.OpenCallback;
        CloseCallback = contentParams.CloseCallback;
        ContentType = contentParams.ContentType;
    }

    public void InternalActivateContent()
    {
        SceneObject.SetActive(true);
        OnOpening();
    }

    public void OnOpening() => Opening?.Invoke();
}
