/*
 * Builds write and read delegates for types known only as a runtime Type. ForEnum and ForRecord
 * hand Make the name of a generic method, which Make closes over the type and invokes once to get
 * the pair. Reflection ends there: the returned delegates call the typed code directly.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Bolvane.Net.Serialization;

/// <summary>The forms of enumerations and records, built once per type for <see cref="NetCodec{T}"/>.</summary>
internal static class NetCodecs
{
    public static (Delegate Write, Delegate Read) ForEnum(Type t) => Make(nameof(EnumForms), t);

    public static (Delegate Write, Delegate Read) ForRecord(Type t) => Make(nameof(RecordForms), t);

    /// <summary>A record may be absent: a flag byte comes first.</summary>
    public static (Delegate Write, Delegate Read) RecordForms<T>() where T : class, INetRecord<T> => (
        new Action<NetWriter, T?>(static (w, v) =>
        {
            w.WriteBool(v is not null);
            v?.Write(w);
        }),
        new Func<NetReader, T?>(static r => r.ReadBool() ? T.Read(r) : null));

    /// <summary>
    /// A struct cannot be null, so no flag byte is written; turning a record from struct to class
    /// therefore changes its wire form.
    /// </summary>
    public static (Delegate Write, Delegate Read) RecordStructForms<T>() where T : struct, INetRecord<T> => (
        new Action<NetWriter, T>(static (w, v) => v.Write(w)),
        new Func<NetReader, T>(static r => T.Read(r)));

    /// <summary>
    /// Reinterprets the enumeration as int without boxing, so T must be int-sized, which NetCodec
    /// checks first. A value of -1 folds to 1 and takes one byte.
    /// </summary>
    public static (Delegate Write, Delegate Read) EnumForms<T>() where T : struct, Enum => (
        new Action<NetWriter, T>(static (w, v) => w.WritePackedInt32(Unsafe.As<T, int>(ref v))),
        new Func<NetReader, T>(static r =>
        {
            var n = r.ReadPackedInt32();
            return Unsafe.As<int, T>(ref n);
        }));

    private static (Delegate, Delegate) Make(string name, Type t)
    {
        // RecordForms is constrained to classes, so closing it over a struct would throw.
        if (name == nameof(RecordForms) && t.IsValueType) name = nameof(RecordStructForms);
        // The lookup is by name alone, so the form methods must stay public and without overloads.
        var method = typeof(NetCodecs).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.MakeGenericMethod(t);
        return ((Delegate, Delegate))method.Invoke(null, null)!;
    }
}
