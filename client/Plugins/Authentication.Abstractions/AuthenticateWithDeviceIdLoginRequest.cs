using MessagePack;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>Logs in or registers with the id of the device, without a password.</summary>
[MessagePackObject]
public sealed class AuthenticateWithDeviceIdLoginRequest : AuthenticateRequestBase
{
    [Key(4)]
    public string? DeviceId { get; set; }

    [Key(5)]
    public string? DeviceModel { get; set; }

    [Key(6)]
    public string? DeviceName { get; set; }

    [Key(7)]
    public string? Platform { get; set; } = "Other";

    [Key(8)]
    public string? OperatingSystem { get; set; }
}
