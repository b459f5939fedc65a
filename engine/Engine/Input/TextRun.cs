namespace Orbitrek.Engine;

/// <summary>Characters typed in one frame before the key event at <see cref="BeforeKey"/> (or after them all).</summary>
public readonly record struct TextRun(int BeforeKey, string Text);
