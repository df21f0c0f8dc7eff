namespace Velmo.Common;

/// <summary>A set of small non-negative integers packed into one int32: bit i stands for member i.</summary>
public static class ListExtension
{
    private const int BITS = 32;

    /// <summary>Every i in 0 .. capacity - 1, ascending, whose bit (i modulo 32) is set in the value.</summary>
    public static List<int> IntToList(int value, int capacity)
    {
        var result = new List<int>();
        for (var i = 0; i < capacity; i++)
        {
            if ((value & (1 << (i % BITS))) != 0)
            {
                result.Add(i);
            }
        }
        return result;
    }

    /// <summary>
    /// The bits of the members in 0 .. capacity - 1 (bit i modulo 32); members outside that range are dropped. A bit
    /// is set when any member maps to it, so with a capacity above 32 a missing member never clears a lower one.
    /// </summary>
    public static int ListToInt(IEnumerable<int> list, int capacity)
    {
        ArgumentNullException.ThrowIfNull(list);
        var value = 0;
        foreach (var member in list)
        {
            if (member >= 0 && member < capacity)
            {
                value |= 1 << (member % BITS);
            }
        }
        return value;
    }
}
