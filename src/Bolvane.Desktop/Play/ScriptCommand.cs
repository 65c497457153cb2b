namespace Bolvane.Desktop.Play;

/// <summary>One line of an input script: a verb, its words, and the line it came from (for messages).</summary>
public sealed record ScriptCommand(string Verb, IReadOnlyList<string> Args, int Line);
