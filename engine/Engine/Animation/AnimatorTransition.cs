namespace Orbitrek.Engine;

/// <summary>
/// Switches to <see cref="ToState"/> when the bool <see cref="Parameter"/> equals <see cref="Value"/> while in
/// <see cref="FromState"/> (null: any state). A null parameter means "when the from-state's clip has ended".
/// </summary>
public sealed record AnimatorTransition(string? FromState, string? Parameter, bool Value, string ToState);
