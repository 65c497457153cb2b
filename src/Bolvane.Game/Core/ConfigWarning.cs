namespace Bolvane.Game.Core;

/// <summary>Something in a configuration file that was read, but maybe not as its writer meant; <see cref="Kind"/> groups them for the log.</summary>
public readonly record struct ConfigWarning(string Kind, string Text)
{
    public const string UnknownSetting = "unknown setting";
    public const string LeftOut = "left-out setting";
    public const string SectionCase = "section name case";
    public const string OutsideSection = "setting outside a section";
    public const string Repeated = "repeated setting";
    public const string LoneCarriageReturn = "lone CR line end";

    public override string ToString() => Text;
}
