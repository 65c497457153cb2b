namespace Bolvane.Net.Transport;

/// <summary>How a message travels.</summary>
public enum NetDelivery
{
    /// <summary>Arrives, once, in the order sent with every other reliable message.</summary>
    ReliableOrdered,

    /// <summary>
    /// May be lost; one that arrives after a newer one of its connection is dropped. For state the next
    /// update replaces: no ack, no resend, and a lost one costs only until the next.
    /// </summary>
    Sequenced,
}
