/*
 * Turns a byte array into floats, ints or vectors, returned as a new array or added to a caller's
 * list. Each method gets its element count by whole-number division of the byte length, then reads
 * every component through ReadFloat, whose index counts floats, not bytes. No state is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace QuorinHot;

/// <summary>Unpacks arrays of little-endian single floats; trailing bytes that do not fill an element are ignored.</summary>
public static class MyPacker
{
    public static float[] UnpackToFloats(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var floats = new float[bytes.Length / 4];
        for (int i = 0; i < floats.Length; i++)
        {
            floats[i] = ReadFloat(bytes, i);
        }

        return floats;
    }

    /// <summary>
    /// The bytes hold floats here too: each is decoded, then the cast drops its fraction, so 2.9
    /// gives 2 and -2.9 gives -2.
    /// </summary>
    public static int[] UnpackToInts(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var ints = new int[bytes.Length / 4];
        for (int i = 0; i < ints.Length; i++)
        {
            ints[i] = (int)ReadFloat(bytes, i);
        }

        return ints;
    }

    public static void UnpackToInts(byte[] bytes, List<int> list)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(list);
        int count = bytes.Length / 4;
        // Items already in the list stay and the new ones follow, so the capacity must cover both.
        list.EnsureCapacity(list.Count + count);
        for (int i = 0; i < count; i++)
        {
            list.Add((int)ReadFloat(bytes, i));
        }
    }

    public static Vector3[] UnpackToVector3s(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Twelve bytes make one vector: 30 bytes give 2, from floats 0 to 2 and 3 to 5.
        var vectors = new Vector3[bytes.Length / 12];
        for (int i = 0; i < vectors.Length; i++)
        {
            vectors[i] = new Vector3(ReadFloat(bytes, 3 * i), ReadFloat(bytes, (3 * i) + 1), ReadFloat(bytes, (3 * i) + 2));
        }

        return vectors;
    }

    public static void UnpackToVector3s(byte[] bytes, List<Vector3> list)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(list);
        int count = bytes.Length / 12;
        list.EnsureCapacity(list.Count + count);
        for (int i = 0; i < count; i++)
        {
            list.Add(new Vector3(ReadFloat(bytes, 3 * i), ReadFloat(bytes, (3 * i) + 1), ReadFloat(bytes, (3 * i) + 2)));
        }
    }

    public static void UnpackToVector2s(byte[] bytes, List<Vector2> list)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(list);
        int count = bytes.Length / 8;
        list.EnsureCapacity(list.Count + count);
        for (int i = 0; i < count; i++)
        {
            list.Add(new Vector2(ReadFloat(bytes, 2 * i), ReadFloat(bytes, (2 * i) + 1)));
        }
    }

    /// <summary>
    /// Element 3 covers bytes 12 to 15; AsSpan throws past the end, which the callers' rounded-down
    /// counts prevent.
    /// </summary>
    private static float ReadFloat(byte[] bytes, int element) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(element * 4, 4));
}
