/*
 * Lets a run play itself up to stage 22 and samples the music source once per frame. Each change
 * of clip is recorded with its stage and with whether the source was silent at that moment, and
 * silent stages outside a reward are collected apart. The lists are compared after the loop,
 * together with the music entry of the report.
 */
using Emberhold.Engine;
using Emberhold.Tests.Interaction;

namespace Emberhold.Tests.Controls;

public sealed class MusicRunTests : RunFixture
{
    [Fact]
    public void A_played_run_changes_the_music_at_stages_1_11_and_21_and_plays_it_after_the_reward()
    {
        Boot(5, autoplay: true);
        Frames(1);
        StageManager sm = StageManager.instance!;
        AudioSource music = AudioManager.instance!.bgm!;
        var changes = new List<(int stage, string? clip)>();
        var silentAtChange = new List<bool>();
        var silentStages = new SortedSet<int>();
        AudioClip? last = null;
        // The cap of 72,000 frames makes a stalled run end at the stage assertion below instead of
        // looping forever.
        for (int f = 0; f < 60 * 60 * 20 && sm.stage < 22 && !sm.isGameOver; f++, Frames(1))
        {
            // The loop rests only while the reward cards are open.
            if (!sm.isOnReward && !music.isPlaying) silentStages.Add(sm.stage);
            // Compares by reference, and last starts as null, so the first clip counts as a change
            // too.
            if (ReferenceEquals(music.clip, last)) continue;
            last = music.clip;
            changes.Add((sm.stage, last?.name));
            silentAtChange.Add(!music.isPlaying);
        }
        Assert.True(sm.stage >= 22, $"the run ended at stage {sm.stage}");
        Assert.Equal(new (int, string?)[] { (1, "music0"), (11, "music1"), (21, "music2") }, changes);
        // Stage 1 starts its loop at once; a new decade's loop waits for the reward pick.
        Assert.Equal(new[] { false, true, true }, silentAtChange);
        Assert.Empty(silentStages);
        Assert.True(music.isPlaying);
        var o = new System.Text.Json.Nodes.JsonObject();
        global::Emberhold.Controls.WriteReport(o);
        Assert.Equal("music2", (string?)o["music"]!["clip"]);
        Assert.True((bool)o["music"]!["playing"]!);
    }
}
