namespace Bolvane.Engine.Tests.Core;

/// <summary>Declares nothing: its update is the one it inherits.</summary>
internal sealed class InheritedUpdateCounter : UpdateCounter;
