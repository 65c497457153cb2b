namespace Bolvane.Desktop.Tests.Support;

/// <summary>Script lines the runs share for the buy menu.</summary>
public static class BuyMenuScript
{
    /// <summary>Opens the menu with its key and waits until it is in place: the panel slides in, and a click lands where it stands.</summary>
    public const string Open = "hold B\nwait 0.1\nrelease B\nuntil screen buy 5\nwait 0.5";
}
