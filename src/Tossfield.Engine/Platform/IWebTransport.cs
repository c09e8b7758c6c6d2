namespace Tossfield.Engine;

/// <summary>Sends form posts. Called off the frame thread; must never throw, failures come back as results.</summary>
public interface IWebTransport
{
    Task<WebTransportResult> SendAsync(WebTransportRequest request);
}
