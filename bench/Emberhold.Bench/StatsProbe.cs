using System.Reflection;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold.Bench;

/// <summary>
/// `stats [seed]`: steps that seed's recorded autoplay run (see `resim`) and prints, at a few frames, how
/// many objects, colliders and routines live and which behaviours the frame loop walks, by type, with how
/// many of them are active. Shows where the per-frame work goes before profiling it.
/// </summary>
internal static class StatsProbe
{
    public static int Run(string[] args)
    {
        int seed = args.Length > 1 ? int.Parse(args[1]) : 1;
        string path = Path.Combine(Path.GetTempPath(), $"emberhold-resim-{seed}.ehr");
        ReplayTape tape = ReplayFile.Open(File.ReadAllBytes(path), int.MaxValue);
        using var sim = new ReplaySimulation(tape);
        World w = sim.world;
        foreach (long f in new long[] { 20000, 60000, 100000, 140000, 150000 })
        {
            sim.StepTo(f);
            using var sc = w.Enter();
            var objs = w.objects;
            int active = objs.Count(o => o.activeInHierarchy);
            string L(string name)
            {
                var list = (System.Collections.IList)typeof(World).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(w)!;
                int act = 0;
                var types = new Dictionary<string, (int all, int act)>();
                foreach (Behaviour b in list)
                {
                    bool a = b.started && b.isActiveAndEnabled;
                    if (a) act++;
                    string t = b.GetType().Name;
                    var v = types.GetValueOrDefault(t);
                    types[t] = (v.all + 1, v.act + (a ? 1 : 0));
                }
                return $"{name} {list.Count} active {act}: " + string.Join(", ", types.OrderByDescending(k => k.Value.all).Take(14).Select(k => $"{k.Key} {k.Value.act}/{k.Value.all}"));
            }
            Console.WriteLine($"frame {f}: objects {objs.Count} active {active}, colliders {w.physics.ColliderCount}, routines {w.routines.Count}");
            Console.WriteLine("  " + L("updaters"));
            Console.WriteLine("  " + L("lateUpdaters"));
            Console.WriteLine("  " + L("fixedUpdaters"));
        }
        return 0;
    }
}
