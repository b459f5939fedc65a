namespace Orbitrek.Game.Frontend.Account;

/// <summary>How a login or registration ended: in, or the text to show; a refused remembered login is told apart.</summary>
public sealed record AccountOutcome(bool LoggedIn, string? Message, bool RememberedRefused = false);
