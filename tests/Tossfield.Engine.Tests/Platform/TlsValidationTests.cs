/*
 * Checks that an HTTPS request fails when the server's certificate is self-signed, and that no
 * form data reaches the server. The test plays the server itself on a loopback port, posts a form
 * to it, waits for both sides to finish and then compares what each saw.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Xunit;

namespace Tossfield.Engine.Tests.Platform;

public sealed class TlsValidationTests
{
    [Fact]
    public async Task A_server_with_an_untrusted_certificate_is_refused_before_anything_is_sent()
    {
        World.Create();
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The address matches and the dates below are valid, so lack of trust is the only ground
        // for refusal.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var selfSigned = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var certificate = X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pfx), null);

        // Port 0 lets the system pick a free port, read back below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Stays -1 if the server side never gets as far as a result, which tells that apart from
        // 0, a refused handshake or a connection closed without data.
        var bytesReceived = -1;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(TestContext.Current.CancellationToken);
            using var tls = new SslStream(client.GetStream());
            try
            {
                await tls.AuthenticateAsServerAsync(certificate);
                bytesReceived = await tls.ReadAsync(new byte[1024]);
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
            {
                bytesReceived = 0;
            }
        }, TestContext.Current.CancellationToken);

        var form = new WebForm();
        form.AddField("secretKey", "must-not-leave");
        var post = WebRequest.Post("https://127.0.0.1:" + port + "/initialize", form).Send();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!post.IsDone && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5, TestContext.Current.CancellationToken);
        }

        // The server task must end first, as it sets bytesReceived.
        await server.WaitAsync(TimeSpan.FromSeconds(15), TestContext.Current.CancellationToken);
        listener.Stop();
        Assert.True(post.IsDone);
        Assert.Equal(0, post.StatusCode);
        Assert.False(string.IsNullOrEmpty(post.Error));
        Assert.Equal(0, bytesReceived);
    }
}
