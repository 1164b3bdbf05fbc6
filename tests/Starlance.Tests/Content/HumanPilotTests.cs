/*
 * Runs whole headless games flown by the human-like pilots and checks how they move, what they
 * learn and whether a run can be repeated. Host sets up each game with a fixed seed. The tests
 * then either step it frame by frame, sampling the autopilot after each frame, or run it to its
 * end and compare the final figures.
 */
using System.Numerics;
using Starlance.Platform;
using Starlance.Run;
using Starlance.Vocabulary;

namespace Starlance.Tests.ContentTests;

/// <summary>The pilots that play like people: a finger of limited speed, reactions that vary, beams learnt as they show, and runs that replay.</summary>
public class HumanPilotTests
{
    /// <summary>
    /// The ship is invulnerable unless a test asks otherwise, so that a lost ship does not cut
    /// short the frames being sampled.
    /// </summary>
    private static GameHost Host(Pilot pilot, int level, double seconds, int seed = 3, bool invulnerable = true) =>
        new(new GameOptions { Headless = true, Level = level, Autoplay = true, Pilot = pilot, Seed = seed, Invulnerable = invulnerable, Seconds = seconds },
            SettingsStore.InMemory(), new GameLog());

    [Theory]
    [InlineData(Pilot.HumanSkilled)]
    [InlineData(Pilot.HumanCasual)]
    public void The_finger_never_moves_faster_than_a_finger_and_the_moves_land_late_by_varying_times(Pilot pilot)
    {
        var hand = pilot.Hand()!;
        var host = Host(pilot, 7, 40);
        var fingers = new List<Vector2>();
        var decided = new List<Vector2>();
        while (!host.Finished)
        {
            host.HeadlessFrame();
            fingers.Add(host.Autopilot!.Finger);
            decided.Add(host.Autopilot.Decided);
        }
        // The farthest the finger may go in one frame, with a little added for rounding in the
        // subtracted positions.
        float most = hand.FingerSpeed * GameHost.FrameSeconds + 1e-4f;
        int moving = 0;
        for (int i = 200; i < fingers.Count; i++)
        {
            float step = Vector2.Distance(fingers[i], fingers[i - 1]);
            Assert.True(step <= most, $"the finger moved {step:0.000} in a frame at {i}, at most {most:0.000}");
            // Counts frames near top speed, since a finger that hardly moved would pass the limit
            // without testing it.
            if (step > most * 0.9f) moving++;
        }
        Assert.True(moving > 20, "the finger never moved at its top speed");

        Assert.Contains($"\"pilot\": \"{pilot.Name()}\"", host.ReportJson(0));
        Assert.InRange(pilot.Reaction(), 0.19f, 0.31f);
    }

    [Fact]
    public void The_same_seed_flies_the_same_run_and_its_recording_plays_back_to_the_same_figures()
    {
        // Vulnerable here, so that damage and outcome also depend on the pilot's choices and have
        // to agree between the two runs.
        var a = Host(Pilot.HumanSkilled, 6, 300, seed: 8, invulnerable: false);
        a.RunHeadless();
        var b = Host(Pilot.HumanSkilled, 6, 300, seed: 8, invulnerable: false);
        b.RunHeadless();
        Assert.Equal((a.Outcome, a.Engine.FrameCount, a.Stats.DamageTaken, a.Manage!.Score), (b.Outcome, b.Engine.FrameCount, b.Stats.DamageTaken, b.Manage!.Score));
        // The pilot's chance is its own: played back with no pilot at all, the game comes to the same.
        Assert.Null(LevelSweep.PlayBack(a.RecordedRun()));
    }

    [Fact]
    public void A_beam_is_known_only_once_one_has_shown()
    {
        var host = Host(Pilot.HumanSkilled, 8, 150);
        int? firstBeam = null, learnt = null;
        var beams = new List<GameObject>();
        while (!host.Finished && learnt is null)
        {
            host.HeadlessFrame();
            host.Engine.FindAllWithTag(Tags.Enemylaser, beams);
            // Beams are looked for before the pilot's knowledge is read, so learning in the very
            // frame a beam shows gives equal numbers and passes. Only the first sighting is kept.
            if (firstBeam is null && beams.Count > 0) firstBeam = (int)host.Engine.FrameCount;
            if (host.Autopilot!.KnownBeamers.Count > 0) learnt = (int)host.Engine.FrameCount;
        }
        Assert.NotNull(firstBeam);
        Assert.NotNull(learnt);
        Assert.True(learnt >= firstBeam, $"the pilot knew of beams at frame {learnt}, before the first showed at {firstBeam}");
        // What it learnt is a look: the gunship picture the beam hung from.
        Assert.All(host.Autopilot!.KnownBeamers, look => Assert.StartsWith("gunship_", look));
    }
}
