/*
 * Tells which payload of a SettingsValue its constructor filled; a default value reads as Int 0.
 */
namespace Orbitrek.Engine;

internal enum SettingsValueKind : byte { Int, Float, String }
