using Raylib_cs;

namespace Bolvane.Desktop.Window;

/// <summary>A named button held while its key is held.</summary>
public sealed record KeyBinding(string Name, KeyboardKey Key);
