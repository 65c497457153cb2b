/*
 * Picks how a type travels on the wire and holds the result as two delegates per closed type. The
 * static constructor runs Resolve at the first use of Write or Read for a given T and stores the
 * pair, so the type tests and reflection are not repeated per value. Basic types map straight to
 * matching NetWriter and NetReader calls, while enumerations and records go to NetCodecs. Both
 * ends must resolve the same form, because no type tag is written.
 */
using System.Numerics;

namespace Bolvane.Net.Serialization;

/// <summary>
/// How one argument type travels. Resolved once per type when first used; sending and receiving then
/// call the two delegates directly. Integers are packed (signed ones sign-folded), enumerations travel
/// as their packed signed number, texts and byte arrays keep absent apart from empty.
/// </summary>
public static class NetCodec<T>
{
    public static readonly Action<NetWriter, T> Write;

    public static readonly Func<NetReader, T> Read;

    static NetCodec()
    {
        var (write, read) = Resolve();
        // The cast succeeds because each branch of Resolve builds its delegates for the very type
        // T was found to be; a pair built for another type would throw here.
        Write = (Action<NetWriter, T>)write;
        Read = (Func<NetReader, T>)read;
    }

    private static (Delegate Write, Delegate Read) Resolve()
    {
        var t = typeof(T);
        if (t == typeof(bool)) return (new Action<NetWriter, bool>(static (w, v) => w.WriteBool(v)), new Func<NetReader, bool>(static r => r.ReadBool()));
        if (t == typeof(byte)) return (new Action<NetWriter, byte>(static (w, v) => w.WriteByte(v)), new Func<NetReader, byte>(static r => r.ReadByte()));
        if (t == typeof(int)) return (new Action<NetWriter, int>(static (w, v) => w.WritePackedInt32(v)), new Func<NetReader, int>(static r => r.ReadPackedInt32()));
        if (t == typeof(uint)) return (new Action<NetWriter, uint>(static (w, v) => w.WritePackedUInt32(v)), new Func<NetReader, uint>(static r => r.ReadPackedUInt32()));
        if (t == typeof(long)) return (new Action<NetWriter, long>(static (w, v) => w.WritePackedInt64(v)), new Func<NetReader, long>(static r => r.ReadPackedInt64()));
        if (t == typeof(ulong)) return (new Action<NetWriter, ulong>(static (w, v) => w.WritePackedUInt64(v)), new Func<NetReader, ulong>(static r => r.ReadPackedUInt64()));
        if (t == typeof(float)) return (new Action<NetWriter, float>(static (w, v) => w.WriteFloat(v)), new Func<NetReader, float>(static r => r.ReadFloat()));
        if (t == typeof(string)) return (new Action<NetWriter, string?>(static (w, v) => w.WriteString(v)), new Func<NetReader, string?>(static r => r.ReadString()));
        if (t == typeof(byte[])) return (new Action<NetWriter, byte[]?>(static (w, v) => w.WriteBytes(v)), new Func<NetReader, byte[]?>(static r => r.ReadBytes()));
        if (t == typeof(Vector3)) return (new Action<NetWriter, Vector3>(static (w, v) => w.WriteVector3(v)), new Func<NetReader, Vector3>(static r => r.ReadVector3()));
        if (t == typeof(Quaternion)) return (new Action<NetWriter, Quaternion>(static (w, v) => w.WriteQuaternion(v)), new Func<NetReader, Quaternion>(static r => r.ReadQuaternion()));
        // Only enumerations over int pass, since EnumForms reinterprets exactly four bytes; one
        // over byte falls through to the exception below.
        if (t.IsEnum && Enum.GetUnderlyingType(t) == typeof(int)) return NetCodecs.ForEnum(t);
        // The interface's argument must be the type itself. A class that merely inherits
        // INetRecord of its base is not matched, as it would break the constraint on RecordForms.
        var record = t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(INetRecord<>) && i.GetGenericArguments()[0] == t);
        if (record is not null) return NetCodecs.ForRecord(t);
        // Thrown inside the static constructor, so callers see it wrapped in a
        // TypeInitializationException, again at every later use of this T.
        throw new NotSupportedException($"{t.Name} has no wire form: use a basic type, an enumeration over int, or a record that implements INetRecord<{t.Name}>.");
    }
}
