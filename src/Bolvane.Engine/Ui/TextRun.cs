using Bolvane.Engine.Core;

namespace Bolvane.Engine.Ui;

/// <summary>A piece of text drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);
