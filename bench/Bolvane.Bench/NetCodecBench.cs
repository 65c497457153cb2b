/*
 * Measures how fast call arguments and packed numbers are encoded and decoded. Setup runs both
 * write benchmarks once and keeps their output, which the read benchmarks then decode from the
 * start on each run. The pairs are coupled: a read method must take the same fields, in the same
 * order and number, as its write method puts down.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bolvane.Net.Serialization;

namespace Bolvane.Bench;

/// <summary>
/// Writer and reader throughput: 1000 argument lists of a typical call (a network id, a packed signed
/// number, a short text, a point and a rotation; 43 bytes each) per operation, and 1000 packed numbers.
/// </summary>
public class NetCodecBench
{
    private const int Count = 1000;
    private readonly NetWriter writer = new(64 * 1024);
    private readonly NetReader reader = new();
    private readonly uint[] numbers = new uint[Count];
    private byte[] calls = [];
    private byte[] packed = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        // The fixed seed repeats the same numbers each run. Shifting by 0 to 30 bits mixes
        // magnitudes, so short and long packed forms both occur: a shift of 30 leaves only 0 or 1.
        for (var i = 0; i < Count; i++) numbers[i] = (uint)random.Next() >> random.Next(0, 31);
        WriteCalls();
        // Taken before WritePacked, which resets this same writer.
        calls = writer.ToArray();
        WritePacked();
        packed = writer.ToArray();
        Console.WriteLine($"// NetCodecBench: {calls.Length / Count} bytes per call's arguments, {packed.Length / (double)Count:F2} bytes per packed number");
    }

    [Benchmark]
    public int WriteCalls()
    {
        writer.Reset();
        for (var i = 0; i < Count; i++)
        {
            writer.WritePackedUInt32((uint)i);
            writer.WritePackedInt32(-i);
            writer.WriteString("player-name");
            writer.WriteVector3(new Vector3(i, 2, 3));
            writer.WriteQuaternion(Quaternion.Identity);
        }
        return writer.Length;
    }

    [Benchmark]
    public float ReadCalls()
    {
        reader.SetSource(calls);
        // Summing and returning what was read keeps the reads from being optimised away.
        var sum = 0f;
        for (var i = 0; i < Count; i++)
        {
            sum += reader.ReadPackedUInt32();
            sum += reader.ReadPackedInt32();
            sum += reader.ReadString()!.Length;
            sum += reader.ReadVector3().X;
            sum += reader.ReadQuaternion().W;
        }
        return sum;
    }

    [Benchmark]
    public int WritePacked()
    {
        writer.Reset();
        foreach (var n in numbers) writer.WritePackedUInt32(n);
        return writer.Length;
    }

    [Benchmark]
    public uint ReadPacked()
    {
        reader.SetSource(packed);
        uint sum = 0;
        for (var i = 0; i < Count; i++) sum += reader.ReadPackedUInt32();
        return sum;
    }
}
