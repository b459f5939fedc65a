namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>Whether a login request may log in, create the account, or either.</summary>
public enum AuthenticateOperation
{
    Login = 0,
    Register = 1,
    LoginOrRegister = 2,
}
