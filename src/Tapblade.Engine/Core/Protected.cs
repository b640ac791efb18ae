/*
 * Wraps double, float, int, long and bool in structs that convert implicitly to and from the plain
 * type, so calling code does ordinary arithmetic on them. Converting a plain number in runs a
 * constructor, which draws a new key from one shared counter and stores key and masked bits side
 * by side; `Value` XORs the two back together. Copying a struct copies both fields and draws
 * nothing. A zero key marks a struct that no constructor filled.
 */
using System.Runtime.CompilerServices;

namespace Tapblade.Engine;

/// <summary>
/// Numbers kept masked in memory, so a memory scanner does not find the plain coin count.
/// Each value is XORed with a key drawn when it is written.
/// </summary>
internal static class ProtectedKeys
{
    /// <summary>
    /// Shared by all the wrapper types and changed only through an atomic add; starting from the
    /// tick count varies the key sequence between runs.
    /// </summary>
    private static long _seed = Environment.TickCount64 ^ 0x5DEECE66DL;

    /// <summary>
    /// Steps the counter, then scrambles it with shifts and multiplications so that successive keys
    /// look unrelated. The atomic add gives concurrent callers different counter values without a
    /// lock.
    /// </summary>
    public static ulong Next()
    {
        // The constant exceeds `long.MaxValue`, so the cast compiles only as unchecked. Being odd,
        // the step takes the counter through all 64-bit values before one repeats.
        var s = Interlocked.Add(ref _seed, unchecked((long)0x9E3779B97F4A7C15UL));
        var z = unchecked((ulong)s);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        // Setting the lowest bit keeps the key from being 0, the mark of an unfilled struct.
        return (z ^ (z >> 31)) | 1;
    }
}

public struct ProtectedDouble : IEquatable<ProtectedDouble>
{
    /// <summary>
    /// Zero only in a default struct, such as an unset field or new array element, which then reads
    /// as 0.
    /// </summary>
    private ulong _key;
    private ulong _masked;

    public ProtectedDouble(double v)
    {
        _key = ProtectedKeys.Next();
        // Masks the raw bit pattern, not a rounded number, so NaN and negative zero survive the
        // round trip.
        _masked = unchecked((ulong)BitConverter.DoubleToInt64Bits(v)) ^ _key;
    }

    public readonly double Value => _key == 0 ? 0 : BitConverter.Int64BitsToDouble(unchecked((long)(_masked ^ _key)));
    public static implicit operator double(ProtectedDouble p) => p.Value;
    public static implicit operator ProtectedDouble(double v) => new(v);
    /// <summary>
    /// Compares plain values, because equal numbers written separately usually have different keys.
    /// `Equals` also treats NaN as equal to NaN, unlike `==`.
    /// </summary>
    public readonly bool Equals(ProtectedDouble o) => Value.Equals(o.Value);
    public override readonly bool Equals(object? obj) => obj is ProtectedDouble o && Equals(o);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public struct ProtectedFloat : IEquatable<ProtectedFloat>
{
    private uint _key;
    private uint _masked;

    public ProtectedFloat(float v)
    {
        // The cast keeps the low 32 bits, including the lowest one that `Next` set.
        _key = (uint)ProtectedKeys.Next() | 1;
        _masked = BitConverter.SingleToUInt32Bits(v) ^ _key;
    }

    public readonly float Value => _key == 0 ? 0 : BitConverter.UInt32BitsToSingle(_masked ^ _key);
    public static implicit operator float(ProtectedFloat p) => p.Value;
    public static implicit operator ProtectedFloat(float v) => new(v);
    public readonly bool Equals(ProtectedFloat o) => Value.Equals(o.Value);
    public override readonly bool Equals(object? obj) => obj is ProtectedFloat o && Equals(o);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public struct ProtectedInt : IEquatable<ProtectedInt>
{
    private int _key;
    private int _masked;

    public ProtectedInt(int v)
    {
        _key = (int)ProtectedKeys.Next() | 1;
        // With v = 5 and key 9, 5 ^ 9 stores 12, and reading gives 12 ^ 9 = 5.
        _masked = v ^ _key;
    }

    public readonly int Value => _key == 0 ? 0 : _masked ^ _key;
    public static implicit operator int(ProtectedInt p) => p.Value;
    public static implicit operator ProtectedInt(int v) => new(v);
    public readonly bool Equals(ProtectedInt o) => Value == o.Value;
    public override readonly bool Equals(object? obj) => obj is ProtectedInt o && Equals(o);
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public struct ProtectedLong : IEquatable<ProtectedLong>
{
    private long _key;
    private long _masked;

    public ProtectedLong(long v)
    {
        _key = (long)ProtectedKeys.Next() | 1;
        _masked = v ^ _key;
    }

    public readonly long Value => _key == 0 ? 0 : _masked ^ _key;
    public static implicit operator long(ProtectedLong p) => p.Value;
    public static implicit operator ProtectedLong(long v) => new(v);
    public readonly bool Equals(ProtectedLong o) => Value == o.Value;
    public override readonly bool Equals(object? obj) => obj is ProtectedLong o && Equals(o);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public struct ProtectedBool : IEquatable<ProtectedBool>
{
    /// <summary>
    /// Masked as 1 or 0 through the int wrapper, so a default struct reads as false.
    /// </summary>
    private ProtectedInt _v;
    public ProtectedBool(bool v) => _v = v ? 1 : 0;
    public readonly bool Value => _v.Value != 0;
    public static implicit operator bool(ProtectedBool p) => p.Value;
    public static implicit operator ProtectedBool(bool v) => new(v);
    public readonly bool Equals(ProtectedBool o) => Value == o.Value;
    public override readonly bool Equals(object? obj) => obj is ProtectedBool o && Equals(o);
    public override readonly int GetHashCode() => Value ? 1 : 0;
    public override readonly string ToString() => Value ? "True" : "False";
}

/// <summary>An array whose elements are kept masked; reads and writes go element by element.</summary>
public sealed class ProtectedFloatArray
{
    private ProtectedFloat[] _items;
    public ProtectedFloatArray(float[] values) => _items = values.Select(v => (ProtectedFloat)v).ToArray();
    public int Length => _items.Length;
    /// <summary>
    /// Writing masks that one element under a new key; the others keep theirs.
    /// </summary>
    public float this[int i] { get => _items[i]; set => _items[i] = value; }
    /// <summary>
    /// Gives a new plain array; changing it does not write back.
    /// </summary>
    public float[] ToArray() => _items.Select(p => p.Value).ToArray();
    /// <summary>
    /// Replaces the whole array, so `Length` follows the new input, which is copied and not kept.
    /// </summary>
    public void Set(float[] values) => _items = values.Select(v => (ProtectedFloat)v).ToArray();
}
