namespace Quillmark.Server.Accounts;

/// <summary>What a login request asks for; the values are those the clients send.</summary>
public enum AccountOperation
{
    Login = 0,
    Register = 1,
    LoginOrRegister = 2,
}
