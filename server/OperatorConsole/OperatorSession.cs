namespace Quillmark.Server.OperatorConsole;

/// <summary>One signed-in operator; <see cref="Notice"/> is the outcome of the last action, shown once on the next page.</summary>
internal sealed class OperatorSession(string token, string operatorName, string csrfToken, DateTimeOffset lastSeen)
{
    public string Token { get; } = token;

    public string OperatorName { get; } = operatorName;

    public string CsrfToken { get; } = csrfToken;

    public DateTimeOffset LastSeen { get; set; } = lastSeen;

    public Notice? Notice { get; set; }
}
