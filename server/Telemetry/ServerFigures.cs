namespace Quillmark.Server.Telemetry;

/// <summary>What a session server reports when the gauges are read: counts taken at that moment, totals since it started.</summary>
public readonly record struct ServerFigures(long OpenSessions, long EstablishedSessions, long UnsentReplyBytes, long BytesReceived, long BytesSent);
