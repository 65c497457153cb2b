using Raylib_cs;

namespace Bolvane.Desktop.Window;

/// <summary>An axis fed by keys: any negative key held gives -1, any positive +1, both or none 0.</summary>
public sealed record AxisBinding(string Name, IReadOnlyList<KeyboardKey> Negative, IReadOnlyList<KeyboardKey> Positive);
