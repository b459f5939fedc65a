using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Quillmark.Server.Telemetry;

/// <summary>The Prometheus scrape endpoint of a node: the server's own instruments, Npgsql's pool and commands, and the runtime's.</summary>
public static class MetricsEndpoint
{
    public const string Path = "/metrics";

    /// <summary>Npgsql reports its connection pool and command durations on this meter.</summary>
    public const string NpgsqlMeterName = "Npgsql";

    public static void AddExporter(IServiceCollection services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("quillmark-server", serviceVersion: typeof(MetricsEndpoint).Assembly.GetName().Version?.ToString()))
            .WithMetrics(metrics => Configure(metrics).AddPrometheusExporter());
    }

    /// <summary>The meters a node exports; the transport bench uses the same set to measure what they cost.</summary>
    public static MeterProviderBuilder Configure(MeterProviderBuilder metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        return metrics
            .AddMeter(ServerMetrics.MeterName, NpgsqlMeterName)
            .AddRuntimeInstrumentation();
    }

    /// <param name="separatePort">The metrics port once bound, or null when /metrics shares the directory's port.</param>
    public static void Map(WebApplication app, Func<int?> separatePort)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(separatePort);
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context =>
            context.Request.Path == Path
            && (separatePort() is not { } port || context.Connection.LocalPort == port));
    }
}
