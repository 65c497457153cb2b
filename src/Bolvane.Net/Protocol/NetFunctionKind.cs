namespace Bolvane.Net.Protocol;

public enum NetFunctionKind
{
    /// <summary>Client to server, run on the server's copy of the object.</summary>
    Command,

    /// <summary>Server to every client (or every client but the owner's), run on each client's copy.</summary>
    ClientCall,

    /// <summary>Server to one connection, run on that client's copy.</summary>
    TargetCall,
}
