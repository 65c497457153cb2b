namespace Bolvane.Net.Protocol;

/// <summary>
/// Everything of one behaviour type that travels: its commands and calls by id, its synchronised fields
/// by change bit, and its custom state. Built once, in a static field beside the declarations; a clash
/// of ids or bits fails there, when the type is first used.
/// </summary>
public sealed class NetProtocol
{
    /// <summary>The largest id a command or call may have.</summary>
    public const int MaxFunctionId = 255;

    public static readonly NetProtocol Empty = new();

    private readonly NetFunction?[] byId;

    public NetProtocol(params NetProtocolMember[] members)
    {
        var functions = new List<NetFunction>();
        var fields = new List<NetSyncMember>();
        NetCustomState? custom = null;
        Type? type = null;
        foreach (var member in members)
        {
            ArgumentNullException.ThrowIfNull(member);
            if (type is null || member.BehaviourType.IsAssignableTo(type)) type = member.BehaviourType;
            else if (!type.IsAssignableTo(member.BehaviourType))
                throw new ArgumentException($"{member} belongs to {member.BehaviourType.Name}, the others to {type.Name}.", nameof(members));
            switch (member)
            {
                case NetFunction f:
                    if (functions.Any(x => x.Id == f.Id)) throw new ArgumentException($"Two functions have the id {f.Id}: {functions.First(x => x.Id == f.Id).Name} and {f.Name}.", nameof(members));
                    functions.Add(f);
                    break;
                case NetSyncMember s:
                    if (fields.Any(x => x.Bit == s.Bit)) throw new ArgumentException($"Two synchronised fields have the bit {s.Bit}: {fields.First(x => x.Bit == s.Bit).Name} and {s.Name}.", nameof(members));
                    fields.Add(s);
                    break;
                case NetCustomState c:
                    if (custom is not null) throw new ArgumentException("A behaviour has at most one custom state.", nameof(members));
                    custom = c;
                    break;
            }
        }
        // A lost change of a field would never be sent again: fields travel only reliably.
        if (custom is { Sequenced: true } && fields.Count > 0) throw new ArgumentException("A sequenced custom state cannot go with synchronised fields.", nameof(members));
        Functions = [.. functions.OrderBy(f => f.Id)];
        SyncFields = [.. fields.OrderBy(f => f.Bit)];
        CustomState = custom;
        BehaviourType = type;
        SyncMask = fields.Aggregate(0UL, (m, f) => m | f.Mask);
        byId = new NetFunction?[functions.Count == 0 ? 0 : MaxFunctionId + 1];
        foreach (var f in functions) byId[f.Id] = f;
    }

    /// <summary>The behaviour type the entries were declared for; null when there are none.</summary>
    public Type? BehaviourType { get; }

    public IReadOnlyList<NetFunction> Functions { get; }

    /// <summary>In change-bit order, which is also their order on the wire.</summary>
    public IReadOnlyList<NetSyncMember> SyncFields { get; }

    public NetCustomState? CustomState { get; }

    /// <summary>Every declared change bit.</summary>
    public ulong SyncMask { get; }

    public NetFunction? Find(uint id) => id < byId.Length ? byId[id] : null;
}
