using System.Collections;
using Emberhold.Engine;

namespace Emberhold.Tests.Units;

/// <summary>The allocation-free volley clock against the engine routine it stands in for.</summary>
public class VolleyClockTests : UnitFixture
{
    private static readonly List<string> log = new();

    public class ClockUnit : UnitComponent
    {
        public override void SingleAttack(GameObject enemy)
        {
            log.Add($"{Time.frameCount}:{enemy.name}");
            base.SingleAttack(enemy);
        }
    }

    // The engine's own routine, as a class that replaces Attack gets it.
    public sealed class RoutineUnit : ClockUnit
    {
        public override IEnumerator Attack() => base.Attack();
    }

    private List<string> Run<T>(float speed, int targets, int frames) where T : UnitComponent, new()
    {
        NewWorld();
        log.Clear();
        BuildScene(tiles: false);
        for (int i = 0; i < targets; i++) MakeEnemy(new Vector3(0.5f + 0.3f * i, 0, 0)).gameObject.name = "e" + i;
        World.BeginBuild();
        var go = new GameObject("unit");
        T u = go.AddComponent<T>();
        u.unitType = "magician";
        u.stats = Levels(1, speed: speed, targets: targets);
        u.InitStat(1);
        World.EndBuild();
        Step();
        u.OnPickDown(Vector3.Zero);
        u.t = 0f;
        int start = Time.frameCount;
        Step(frames);
        return log.Select(s => { int c = s.IndexOf(':'); return $"{int.Parse(s[..c]) - start}:{s[(c + 1)..]}"; }).ToList();
    }

    // The allocation-free volley clock must land the same hits on the same frames as the routine,
    // both for single volleys and for volleys that overlap (period shorter than the volley).
    [Theory]
    [InlineData(1f, 3, 200)]    // period 2 s, volley 0.3 s
    [InlineData(40f, 3, 90)]    // period 0.05 s, volley 0.3 s: several volleys overlap
    [InlineData(13.3f, 4, 90)]  // period ~0.15 s, volley 0.4 s
    public void The_volley_clock_matches_the_routine(float speed, int targets, int frames)
    {
        List<string> routine = Run<RoutineUnit>(speed, targets, frames);
        List<string> clock = Run<ClockUnit>(speed, targets, frames);
        Assert.NotEmpty(routine);

        Assert.Equal(routine, clock);
    }
}
