/*
 * Packs one bit per key into two 64-bit words, so lookups and set operations are plain bitwise
 * steps. Being a mutable struct, it is copied on assignment, and Set and Clear change only the
 * copy they are called on.
 */
namespace Quorvex.Engine.Input;

/// <summary>A set of <see cref="Key"/> values as a fixed bit field (no allocation).</summary>
public struct KeySet : IEquatable<KeySet>
{
    private ulong _bits0;
    private ulong _bits1;

    public readonly bool Contains(Key key)
    {
        // Value 70 tests bit 6 of _bits1. Values must stay within 0 to 127: C# takes a ulong shift
        // count modulo 64, so 128 would share the bit of 64.
        var i = (int)key;
        return i < 64 ? (_bits0 & (1UL << i)) != 0 : (_bits1 & (1UL << (i - 64))) != 0;
    }

    public void Set(Key key, bool on)
    {
        var i = (int)key;
        if (i < 64)
        {
            _bits0 = on ? _bits0 | (1UL << i) : _bits0 & ~(1UL << i);
        }
        else
        {
            _bits1 = on ? _bits1 | (1UL << (i - 64)) : _bits1 & ~(1UL << (i - 64));
        }
    }

    public readonly bool IsEmpty => (_bits0 | _bits1) == 0;

    public void Clear()
    {
        _bits0 = 0;
        _bits1 = 0;
    }

    public static KeySet operator |(KeySet a, KeySet b) => new() { _bits0 = a._bits0 | b._bits0, _bits1 = a._bits1 | b._bits1 };

    public static KeySet operator &(KeySet a, KeySet b) => new() { _bits0 = a._bits0 & b._bits0, _bits1 = a._bits1 & b._bits1 };

    /// <summary>
    /// Flips all 128 bits, even those no key uses; a &amp; ~b leaves the keys in a but not in b.
    /// </summary>
    public static KeySet operator ~(KeySet a) => new() { _bits0 = ~a._bits0, _bits1 = ~a._bits1 };

    public readonly bool Equals(KeySet other) => _bits0 == other._bits0 && _bits1 == other._bits1;

    public override readonly bool Equals(object? obj) => obj is KeySet other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_bits0, _bits1);

    public static bool operator ==(KeySet a, KeySet b) => a.Equals(b);

    public static bool operator !=(KeySet a, KeySet b) => !a.Equals(b);
}
