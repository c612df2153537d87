/*
 * Checks the engine's own trigonometry against the double-precision library, by tolerance over a
 * sweep and exactly at quarter turns, and checks that a transform's subtree change counter moves
 * when something below it changes. The trigonometry needs no world; the counter test steps one so
 * that a removal takes effect.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Engine;

public class DeterministicMathTests : EngineTest
{
    // Within one single-precision step of the exact value, over the whole circle and beyond it.
    [Fact]
    public void Own_sine_cosine_and_arc_tangent_agree_with_the_exact_values()
    {
        // Three full turns each way, about 5,800 angles.
        for (float deg = -1080f; deg <= 1080f; deg += 0.37f)
        {
            Trig.SinCosDegrees(deg, out float s, out float c);
            double r = deg * (Math.PI / 180);
            Assert.True(Math.Abs(s - Math.Sin(r)) <= 1.2e-7, $"sin {deg}: {s} vs {Math.Sin(r)}");
            Assert.True(Math.Abs(c - Math.Cos(r)) <= 1.2e-7, $"cos {deg}: {c} vs {Math.Cos(r)}");
            // Both sides get the angle already rounded to float, so that rounding is not charged
            // to the function under test.
            float rad = (float)r;
            Assert.True(Math.Abs(Trig.Sin(rad) - Math.Sin(rad)) <= 1.2e-7, $"sin rad {rad}");
            Assert.True(Math.Abs(Trig.Cos(rad) - Math.Cos(rad)) <= 1.2e-7, $"cos rad {rad}");
            // Different scales for y and x give vectors of varying length, off the unit circle.
            float y = MathF.Round(s * 7, 3), x = MathF.Round(c * 5, 3);
            Assert.True(Math.Abs(Trig.Atan2(y, x) - Math.Atan2(y, x)) <= 3e-7, $"atan2 {y},{x}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(450f, 1f, 0f)]
    public void Quarter_turns_are_exact(float deg, float sin, float cos)
    {
        // Compared without a tolerance; 450 must reduce to exactly the result of 90.
        Trig.SinCosDegrees(deg, out float s, out float c);
        Assert.Equal(sin, s);
        Assert.Equal(cos, c);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, -1f, MathF.PI)]
    [InlineData(1f, 0f, MathF.PI / 2)]
    [InlineData(-1f, 0f, -MathF.PI / 2)]
    [InlineData(float.PositiveInfinity, 1f, MathF.PI / 2)]
    public void Arc_tangent_edges_match_the_library(float y, float x, float expected)
        => Assert.Equal(expected, Trig.Atan2(y, x), 6);

    // The buff cache keys on this counter: every change below a container must move it.
    [Fact]
    public void A_container_counts_every_move_arrival_and_removal_below_it()
    {
        var box = new GameObject("Fires");
        var a = new GameObject("A");
        long before = box.transform.subtreeChanges;
        a.transform.SetParent(box.transform);
        long added = box.transform.subtreeChanges;
        // Only a difference is asked for, so one change may raise the counter by more than one.
        Assert.NotEqual(before, added);
        a.transform.position = new Vector3(1, 2, 0);
        long moved = box.transform.subtreeChanges;
        Assert.NotEqual(added, moved);
        EngineObject.Destroy(a);
        Step();
        Assert.NotEqual(moved, box.transform.subtreeChanges);
    }
}
