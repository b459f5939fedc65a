namespace Quillmark.Server.Plugins;

/// <summary>The account a session has logged in to, and the remember-me token that login handed out.</summary>
public sealed record SignedInUser(string UserId, string DisplayName, string? RememberMeToken);
