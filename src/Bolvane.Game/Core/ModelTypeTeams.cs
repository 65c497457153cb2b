namespace Bolvane.Game.Core;

/// <summary>Which team a look belongs to.</summary>
public static class ModelTypeTeams
{
    /// <summary>The team-choice buttons hand over a look's name: one beginning with "CT" is Counter's, any other Terro's.</summary>
    public static Team TeamOfLookName(string lookName) =>
        lookName.StartsWith("CT", StringComparison.Ordinal) ? Team.Counter : Team.Terro;

    public static Team TeamOf(ModelType look) => TeamOfLookName(look.ToString());
}
