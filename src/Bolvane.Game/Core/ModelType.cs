namespace Bolvane.Game.Core;

/// <summary>A character look, chosen together with the team: the CT looks are Counter's, the TE looks Terro's.</summary>
public enum ModelType
{
    CTA = 0,
    CTB = 1,
    TEA = 2,
    TEB = 3,
}
