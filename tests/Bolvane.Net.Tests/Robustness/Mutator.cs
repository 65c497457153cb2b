/*
 * Next either returns up to 47 bytes of noise, one time in five, or copies a corpus message and
 * damages it in one to three steps. All choices draw on one generator, so an added or moved draw
 * changes every message after it.
 */
namespace Bolvane.Net.Tests.Robustness;

/// <summary>Random messages and damaged copies of good ones, from a seeded generator.</summary>
internal sealed class Mutator(int seed, IReadOnlyList<byte[]> corpus)
{
    private readonly Random random = new(seed);

    public byte[] Next()
    {
        if (random.Next(5) == 0) return RandomBytes(random.Next(0, 48));
        // ToList makes a copy, so the damage does not reach the shared corpus.
        var message = corpus[random.Next(corpus.Count)].ToList();
        var damage = random.Next(1, 4);
        for (var i = 0; i < damage; i++)
        {
            switch (random.Next(6))
            {
                // An earlier cut can leave the message empty; the guards then send cases 0 to 2 to
                // the default branch, which does nothing.
                case 0 when message.Count > 0:
                    message[random.Next(message.Count)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when message.Count > 0:
                    message[random.Next(message.Count)] = (byte)random.Next(256);
                    break;
                case 2 when message.Count > 0:
                    var cut = random.Next(message.Count);
                    message.RemoveRange(cut, message.Count - cut);
                    break;
                case 3:
                    // The upper bound is Count + 1 so that bytes can also go in at the very end.
                    message.InsertRange(random.Next(message.Count + 1), RandomBytes(random.Next(1, 6)));
                    break;
                case 4:
                    // The first byte, the message kind, is dropped so that the rest reads as
                    // trailing data.
                    message.AddRange(corpus[random.Next(corpus.Count)].Skip(1));
                    break;
                default:
                    // Index 0 is spared, which keeps the message kind in this step.
                    if (message.Count > 1) message[random.Next(1, message.Count)] = 0xFF;
                    break;
            }
        }
        return [.. message];
    }

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
