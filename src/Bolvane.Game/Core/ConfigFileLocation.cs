namespace Bolvane.Game.Core;

/// <summary>
/// Where the program was told to find its configuration file (the desktop's --config option); a world
/// that holds one gives its path to the <see cref="Config"/> it makes.
/// </summary>
public sealed record ConfigFileLocation(string Path);
