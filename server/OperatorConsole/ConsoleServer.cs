/*
 * Hosts the operator console as a separate web application inside the server process. StartAsync
 * is the only way to get an instance: it configures Kestrel, builds the session store and
 * handlers, installs the response headers, maps the routes, starts listening and reads back the
 * bound address. The returned object owns the application, and DisposeAsync stops and releases it.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quillmark.Server.OperatorConsole;

/// <summary>
/// The operator console: server-rendered pages on a port of its own. Every page but the sign-in needs a signed-in
/// operator (a random session token in an HttpOnly, SameSite=Strict cookie); every form carries the session's CSRF
/// token and is refused without it; every action is written to the audit trail with the operator's name.
/// </summary>
public sealed class ConsoleServer : IAsyncDisposable
{
    /// <summary>
    /// Holds the session token; ConsoleHandlers looks the operator up by it on each protected
    /// request.
    /// </summary>
    public const string SessionCookie = "quillmark_console";
    /// <summary>
    /// Kept apart from the session cookie because it exists only while someone is signing in.
    /// </summary>
    public const string LoginCookie = "quillmark_console_login";
    /// <summary>
    /// The form field name shared by the sign-in check and the session check.
    /// </summary>
    public const string CsrfField = "_csrf";
    public const string ForgedFormText = "This form's security token is missing or does not match your session. Reload the page and try again.";

    private readonly WebApplication _app;
    private bool _disposed;

    /// <summary>
    /// Private, so an instance exists only for an application that has started and has a known
    /// address.
    /// </summary>
    private ConsoleServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The console's address, for the start-up line and tests.</summary>
    public Uri Address { get; }

    /// <summary>
    /// Without a logger factory the console logs nothing, and without a time provider sessions use
    /// the system clock. If the start fails, the application is disposed before the exception
    /// leaves.
    /// </summary>
    public static async Task<ConsoleServer> StartAsync(ConsoleSettings settings, IConsoleBackend backend, ILoggerFactory? loggerFactory = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(backend);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ConsoleServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (loggerFactory is not null)
        {
            // Replaces the application's own factory so that the framework's messages also go to
            // the caller's logging.
            builder.Services.Replace(ServiceDescriptor.Singleton(loggerFactory));
        }

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Caps a request body at 1 MiB, which also limits the size of a document that can be
            // saved through the editor.
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
            kestrel.Listen(settings.Address, settings.Port, listen =>
            {
                // Without a certificate the port speaks plain HTTP; SecureCookie is a separate
                // setting and has to suit that choice.
                if (settings.Certificate is not null)
                {
                    listen.UseHttps(settings.Certificate);
                }
            });
        });

        var app = builder.Build();
        var logger = (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger<ConsoleServer>();
        var handlers = new ConsoleHandlers(backend, new OperatorSessions(settings.SessionLifetime, time ?? TimeProvider.System), settings, logger);
        // Registered so that it runs before the endpoints, and sets the headers before calling
        // next, because they cannot be changed once the response has begun.
        app.Use(async (context, next) =>
        {
            var headers = context.Response.Headers;
            // Nothing loads unless listed, so scripts and inline styles do not work in console
            // pages. Styling has to come from the mapped style sheet.
            headers["Content-Security-Policy"] = "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            headers["X-Frame-Options"] = "DENY";
            headers["X-Content-Type-Options"] = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            // Pages contain player data and CSRF tokens, so browsers are told not to store them.
            headers["Cache-Control"] = "no-store";
            await next(context).ConfigureAwait(false);
        });
        handlers.Map(app);

        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            // A failed start, for example on a port already in use, would otherwise leave the
            // built application undisposed.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        // Read after the start because a configured port of 0 lets the system choose one, and only
        // the server knows the result.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (bound is null)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException("The operator console did not report a bound address.");
        }

        // A wildcard address is good for listening but not for connecting, so it is replaced by
        // loopback and the port is kept.
        var address = new Uri(bound.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        logger.LogInformation("Operator console listening on {Address}", address);
        return new ConsoleServer(app, address);
    }

    /// <summary>
    /// Accepts "localhost" in any letter case, "*" or "any" in lower case for all IPv4 interfaces,
    /// or a literal IP address. Other host names are not resolved and throw FormatException.
    /// </summary>
    public static IPAddress ResolveAddress(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        return host is "*" or "any" ? IPAddress.Any : IPAddress.Parse(host);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }

        // Set before the first await, so a repeated call returns at once instead of stopping the
        // application twice.
        _disposed = true;
        // Stopping first lets the server shut down in order before its services are released.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
