/*
 * Checks that draw quads come out of sorting in key order and stay stable on ties, and that the
 * keys rank quads as painting back to front needs. The list tests fill a draw list, sort it in
 * place and read it back by index. The key tests compare two made keys directly, since the sort
 * sees nothing of order and depth but that one number.
 */
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Tests.Rendering;

public class SortingTests
{
    [Theory]
    [InlineData(new long[] { 3, 1, 2, 1, 3, 1, 0 })]
    [InlineData(new long[] { 5, 5, 5, 5, 5, 5, 5, 5, 5 })]
    [InlineData(new long[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new long[] { long.MinValue, long.MaxValue, 0, long.MinValue, -1, long.MaxValue })]
    public void SortOrdersByKeyAndKeepsInsertionOrderOnTies(long[] keys)
    {
        var list = new DrawList();
        for (var i = 0; i < keys.Length; i++)
        {
            // Uv0.X carries the insertion index, so a quad can still be traced to its place in the
            // input after sorting.
            list.Add(new DrawQuad { SortKey = keys[i], Uv0 = new System.Numerics.Vector2(i, 0) });
        }

        list.Sort();
        Assert.Equal(keys.Length, list.Count);
        for (var i = 1; i < list.Count; i++)
        {
            var before = list[i - 1];
            var after = list[i];
            // The tie test is strict, so a quad duplicated over another fails as well as a swapped
            // pair.
            Assert.True(before.SortKey < after.SortKey || (before.SortKey == after.SortKey && before.Uv0.X < after.Uv0.X), $"position {i} out of order");
        }
    }

    [Fact]
    public void ALongRunOfEqualKeysStaysInInsertionOrder()
    {
        // Long enough that the unstable sort underneath would scramble the run.
        var list = new DrawList();
        for (var i = 0; i < 1000; i++)
        {
            list.Add(new DrawQuad { SortKey = SortKeys.Make(i % 2, 0f), Uv0 = new System.Numerics.Vector2(i, 0) });
        }

        list.Sort();
        for (var i = 0; i < 500; i++)
        {
            // Even indices got order 0 and fill the first half, odd ones order 1: list[3] must
            // hold 6 and list[503] must hold 7.
            Assert.Equal(2 * i, list[i].Uv0.X);
            Assert.Equal(2 * i + 1, list[500 + i].Uv0.X);
        }
    }

    [Theory]
    [InlineData(0, 5f, 0, 1f)] // same order: the farther first
    [InlineData(0, 1f, 0, -3f)]
    [InlineData(0, -0.5f, 0, -2f)]
    [InlineData(-1, 0f, 0, 100f)] // a lower order first, however near
    [InlineData(-5, -100f, -4, 100f)]
    [InlineData(2, 1000f, 3, 0f)]
    public void KeysPutLowerOrdersThenFartherQuadsFirst(int firstOrder, float firstDepth, int secondOrder, float secondDepth)
    {
        Assert.True(SortKeys.Make(firstOrder, firstDepth) < SortKeys.Make(secondOrder, secondDepth));
    }

    [Fact]
    public void EqualOrderAndDepthGiveEqualKeys()
    {
        Assert.Equal(SortKeys.Make(7, 2.5f), SortKeys.Make(7, 2.5f));
        // 0f and -0f compare equal but differ in their sign bit, so a key built from raw bits must
        // still treat them alike.
        Assert.Equal(SortKeys.Make(0, 0f), SortKeys.Make(0, -0f));
    }
}
