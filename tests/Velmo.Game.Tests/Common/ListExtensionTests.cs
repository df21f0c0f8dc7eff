/*
 * Checks the conversion between an int used as a bit set and the list of its bit positions, in
 * each direction and as a round trip, with a capacity that cuts off higher bits.
 */
using Velmo.Common;

namespace Velmo.Game.Tests.Common;

public sealed class ListExtensionTests
{
    /// <summary>
    /// 5 is binary 101, giving 0 and 2. The sign bit counts as member 31, and bit 12 is dropped at
    /// capacity 12.
    /// </summary>
    [Theory]
    [InlineData(5, 20, new[] { 0, 2 })]
    [InlineData(0, 12, new int[0])]
    [InlineData(-1, 32, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31 })]
    [InlineData(int.MinValue, 32, new[] { 31 })]
    [InlineData(0b1_0000_0000_0001, 12, new[] { 0 })]
    public void IntToList_gives_the_set_bits_below_the_capacity_in_ascending_order(int value, int capacity, int[] members) =>
        Assert.Equal(members, ListExtension.IntToList(value, capacity));

    /// <summary>
    /// Repeats set a bit once; negative members are ignored.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0, 25 }, 20, 5)]
    [InlineData(new[] { 31 }, 32, int.MinValue)]
    [InlineData(new[] { 11, 11, 12, -1 }, 12, 0b1000_0000_0000)]
    [InlineData(new int[0], 32, 0)]
    public void ListToInt_sets_the_bits_of_members_below_the_capacity(int[] members, int capacity, int value) =>
        Assert.Equal(value, ListExtension.ListToInt(members, capacity));

    [Fact]
    public void A_set_survives_the_round_trip()
    {
        int[] members = [0, 3, 7, 19];

        Assert.Equal(members, ListExtension.IntToList(ListExtension.ListToInt(members, 20), 20));
    }
}
