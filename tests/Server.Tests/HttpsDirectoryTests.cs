/*
 * Starts the directory server with a certificate file and checks that it then speaks HTTPS.
 * WriteCertificate creates a self-signed PFX in the backend's folder, and the options name the
 * file and the environment variable that holds its password. One test makes a real request; the
 * other leaves the variable unset and expects the start to fail.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quillmark.Server.Configuration;
using Quillmark.Server.Directory;

namespace Quillmark.Server.Tests;

public sealed class HttpsDirectoryTests
{
    [Fact]
    public async Task Configured_certificate_switches_to_https_with_the_password_from_the_named_variable()
    {
        await using var backend = await TestBackend.StartAsync();
        var (path, thumbprint) = WriteCertificate(backend.Folder, "pfx-secret");
        // Environment variables belong to the whole process, so a unique name keeps tests that run
        // at the same time apart.
        var variable = "QUILLMARK_TEST_CERT_" + Guid.NewGuid().ToString("N");
        Environment.SetEnvironmentVariable(variable, "pfx-secret");
        try
        {
            var options = new HttpEndpointOptions { Host = "127.0.0.1", Port = 0, CertificatePath = path, CertificatePasswordVariable = variable };
            await using var server = await DirectoryServer.StartAsync(options, backend.Services.Directory);
            // No authority vouches for a self-signed certificate, so normal validation would fail.
            // The callback accepts exactly the certificate made above, by thumbprint, which also
            // proves that the server presents that one.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate?.Thumbprint == thumbprint };
            using var http = new HttpClient(handler);

            var body = await http.GetStringAsync(new Uri(server.BaseAddress, "/apps/api/apps/orbitrek/development/ConnectionInfo"));

            Assert.Equal("https", server.BaseAddress.Scheme);
            Assert.Equal("{\"address\":\"127.0.0.1:7070\"}", body);
        }
        finally
        {
            // Setting null removes the variable from the process again.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public async Task Missing_password_variable_is_a_configuration_error()
    {
        await using var backend = await TestBackend.StartAsync();
        var (path, _) = WriteCertificate(backend.Folder, "pfx-secret");
        // The file is valid and the variable name is unique, so the missing password is what makes
        // the start fail.
        var options = new HttpEndpointOptions { Port = 0, CertificatePath = path, CertificatePasswordVariable = "QUILLMARK_TEST_UNSET_" + Guid.NewGuid().ToString("N") };

        var error = await Assert.ThrowsAsync<ConfigurationException>(() => DirectoryServer.StartAsync(options, backend.Services.Directory));

        Assert.Contains("is not set", error.Message);
    }

    /// <summary>
    /// Returns the thumbprint with the path so that a client can recognise the certificate.
    /// </summary>
    private static (string Path, string Thumbprint) WriteCertificate(string folder, string password)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match an IP address against the alternative names, so the loopback address is
        // listed there as well as in the subject.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // The validity begins five minutes in the past, which tolerates small clock differences.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        var path = Path.Combine(folder, "directory.pfx");
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pfx, password));
        return (path, certificate.Thumbprint);
    }
}
