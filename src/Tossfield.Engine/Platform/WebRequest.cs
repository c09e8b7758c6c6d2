namespace Tossfield.Engine;

/// <summary>
/// One form post. <see cref="Send"/> hands it to the platform's transport off the frame thread; the main
/// thread sees the outcome through <see cref="IsDone"/>, so a routine can simply <c>yield return request;</c>.
/// The results (<see cref="StatusCode"/>, <see cref="Error"/>, <see cref="Text"/>) are valid once done.
/// In a lockstep world the reply is held back until the next frame starts (see <see cref="OffFrameWork"/>).
/// </summary>
public sealed class WebRequest : IRoutineWait, IOffFrameJob
{
    private static readonly TimeSpan DefaultWaitLimit = TimeSpan.FromSeconds(100);

    private volatile WebTransportResult? _result;
    private WebTransportResult? _arrived;
    private Task _exchange = Task.CompletedTask;
    private bool _sent;

    private WebRequest(Uri address, WebForm form)
    {
        Address = address;
        Form = form;
    }

    public Uri Address { get; }

    public WebForm Form { get; }

    /// <summary>Seconds the whole exchange may take; 0 leaves the transport's default.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsDone => _result != null;

    public bool KeepWaiting => _result == null;

    /// <summary>The HTTP status; 0 while running and when no reply came.</summary>
    public long StatusCode => _result?.StatusCode ?? 0;

    /// <summary>The transport error text; null when the server answered with a success status.</summary>
    public string? Error => _result?.Error;

    /// <summary>The body text; empty while running and when no body came.</summary>
    public string Text => _result?.Text ?? string.Empty;

    /// <summary>A form post to an absolute http or https address.</summary>
    public static WebRequest Post(string address, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("A web request needs an absolute http or https address, not '" + address + "'.", nameof(address));
        }

        return new WebRequest(uri, form);
    }

    /// <summary>Starts the exchange. A request is sent once.</summary>
    public WebRequest Send()
    {
        if (_sent)
        {
            throw new InvalidOperationException("A web request is sent only once.");
        }

        _sent = true;
        var transport = PlatformServices.WebTransport;
        var request = new WebTransportRequest(Address, Form.ToUrlEncoded(), TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : null);
        var offFrame = World.HasCurrent ? World.Current.OffFrame : null;
        var lockstep = offFrame?.Lockstep == true;
        _exchange = Task.Run(async () =>
        {
            WebTransportResult result;
            try
            {
                result = await transport.SendAsync(request).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = new WebTransportResult(0, e.Message, string.Empty);
            }

            if (lockstep)
            {
                Interlocked.CompareExchange(ref _arrived, result, null);
            }
            else
            {
                _result = result;
            }
        });
        offFrame?.Started(this);
        return this;
    }

    Task IOffFrameJob.Completion => _exchange;

    TimeSpan IOffFrameJob.WaitLimit => (TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : DefaultWaitLimit) + OffFrameWork.TransportGrace;

    void IOffFrameJob.Publish() => _result = Volatile.Read(ref _arrived);

    void IOffFrameJob.Abandon()
    {
        Interlocked.CompareExchange(ref _arrived, new WebTransportResult(0, "Request timeout", string.Empty), null);
        _result = Volatile.Read(ref _arrived);
    }
}
