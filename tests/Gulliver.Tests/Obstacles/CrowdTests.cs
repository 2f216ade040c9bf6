/*
 * Builds crowd levels in the simulated game and checks who falls, when the runner's crowd box and
 * speed rule apply, how people stand, face and lie, and that touches and per-frame work allocate
 * nothing. Most tests start through RunAtSize, collect the CrowdMan components, step frames until
 * the runner passes a z position, and then compare state with what was recorded before the run.
 * The runner is reached through statics on PlayerController and the crowd through
 * CrowdArea.instance, so both may be read only after a fixture has been built and has run its
 * first frames.
 */
using System.Numerics;
using Gulliver.Building.Blocks;
using Gulliver.Obstacles;
using Gulliver.Platform.Animation;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Tests.Obstacles;

public class CrowdTests
{
    /// <summary>A course of the given blocks, laid out and started, with the runner held at one size.</summary>
    private static GameFixture RunAtSize(float size, params string[] blocks)
    {
        // The given blocks go between a start and an end block: "Crowd" alone gives the level
        // Starting, Crowd, Ending.
        var g = GameFixture.WithLevels([["Starting", .. blocks, "Ending"]]);
        g.Frames(3);
        // HoldSize dereferences PlayerController.Instance, so the scene must have had its first
        // frames by now.
        HoldSize(size);
        // Movement is released last, so the runner sets off with its size already fixed.
        PlayerController.CanMove = PlayerController.GameStarted = true;
        return g;
    }

    [Fact]
    public void People_throw_shadows_from_their_bodies_but_not_their_faces()
    {
        using var g = RunAtSize(0.3f, "Crowd");
        var parts = new List<MeshRenderer>();
        foreach (var person in All<CrowdMan>(g)) person.GameObject.GetComponentsInChildren(parts);
        // Assert.All passes on an empty sequence, so this first proves that face parts were found
        // at all.
        Assert.Contains(parts, m => m.GameObject.Name == "Eye");
        Assert.All(parts.Where(m => m.GameObject.Name is "Eye" or "Nose"), m => Assert.False(m.CastsShadow));
        Assert.All(parts.Where(m => m.GameObject.Name is "Head" or "Torso" or "LegMesh"), m => Assert.True(m.CastsShadow));
    }

    // the finger stays off, so nothing but the test moves the size
    private static void HoldSize(float size)
    {
        PlayerController.CanScale = false;
        // The value has to be stored before ApplySliderValue, which takes no argument and works
        // from this static.
        PlayerController.SliderValue = size;
        PlayerController.Instance!.ApplySliderValue();
    }

    /// <summary>
    /// Gathers into a new list on each call, so a result kept by a test stays the same set of
    /// objects while the game runs on.
    /// </summary>
    private static List<T> All<T>(GameFixture g) where T : class
    {
        var list = new List<T>();
        g.Engine.Scene.FindAll(list);
        return list;
    }

    private static float RunnerZ => PlayerController.Rigidbody.Position.Z;

    /// <summary>
    /// The box is on while the runner is below the kill size and inside the stretch of people.
    /// Tests read it as the sign that the crowd is holding the runner back.
    /// </summary>
    private static bool CrowdBoxOn => PlayerController.Instance!.crowdCollider!.Enabled;

    /// <summary>Steps until the runner is past <paramref name="z"/>; false if it never gets there.</summary>
    private static bool RunPast(GameFixture g, float z, int frameLimit = 60 * 60)
    {
        // The position is checked before each frame, so a runner already past z costs no frame.
        // The default limit of 3600 frames is one minute of play at 60 frames a second.
        for (int i = 0; i < frameLimit && RunnerZ < z; i++) g.Frames(1);
        return RunnerZ >= z;
    }

    private static int Knocked(IEnumerable<CrowdMan> people) => people.Count(p => p.IsKnockedDown);

    [Theory]
    [InlineData(-0.1f, true, false)]
    [InlineData(0f, false, false)]  // exactly at the kill size: too small to knock anyone down, too big for the box
    [InlineData(0.01f, false, true)]
    public void Kill_size_decides_the_crowd_box_and_who_falls(float offset, bool boxOn, bool knocks)
    {
        using var g = RunAtSize(CrowdBlocks.KillSize + offset, "Crowd");
        // With one crowd block in the course, the static instance is that block's area.
        var area = CrowdArea.instance!;
        var people = All<CrowdMan>(g);
        // Positions are copied as values before anyone is touched. The list keeps the order of
        // people, so a person's index also finds their starting place.
        var start = people.Select(p => p.Transform.Position).ToList();

        // The run stops at the middle because the box is switched off again beyond the last
        // people; reading it later would show false at any size.
        Assert.True(RunPast(g, area.Transform.Position.Z), "the runner reaches the middle of the crowd");
        Assert.Equal(boxOn, CrowdBoxOn);
        Assert.Equal(knocks, Knocked(people) > 0);
        // standing people were in the way all the same: the runner shoved some of them
        if (!knocks) Assert.Contains(people, p => Vector3.Distance(p.Transform.Position, start[people.IndexOf(p)]) > 0.3f);
    }

    [Fact]
    public void Past_the_end_of_the_stretch_a_small_runner_runs_free_though_still_in_the_volume()
    {
        using var g = RunAtSize(0.3f, "Crowd");
        var area = CrowdArea.instance!;
        g.Frames(2);
        // beyond the last row of people, nothing to shoulder through
        PlayerController.Rigidbody.Position = new Vector3(0, 0.05f, area.Transform.Position.Z + area.LengthOfCrowd - 1.5f);
        // The runner was put 1.5 units short of the end of the stretch, so these frames let the
        // area react while box and slow-down should still apply.
        g.Frames(3);
        Assert.True(CrowdBoxOn);
        Assert.Equal(0.55f, PlayerController.CurrentModificationRule.speedModifier);

        // Stops just 0.05 past the stretch. The trigger volume reaches further, to AreaLength / 2
        // from the middle, and the test needs the runner in the gap between the two limits.
        Assert.True(RunPast(g, area.Transform.Position.Z + area.LengthOfCrowd + 0.05f));
        // RunPast returns on the frame that crossed the limit; one more frame gives the area a
        // step with the runner beyond it.
        g.Frames(1);
        // Rules out the simpler cause: the box must go off because of the stretch's length, not
        // because the runner left the trigger.
        Assert.True(RunnerZ < area.Transform.Position.Z + CrowdBlocks.AreaLength / 2, "still inside the crowd's volume");
        Assert.False(CrowdBoxOn);
        Assert.Equal(ModificationRule.Neutral, PlayerController.CurrentModificationRule);
    }

    /// <summary>
    /// The runner's 0.6 lies between the two kill sizes, so the cases tell them apart. With 0.3 on
    /// the first area and 0.9 on the last, nobody in the first crowd falls although 0.6 is over its
    /// own limit; with the values swapped, people there do fall.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.9f, false)]
    [InlineData(0.9f, 0.3f, true)]
    public void People_of_every_crowd_use_the_kill_size_of_the_crowd_created_last(float firstKill, float lastKill, bool knocks)
    {
        using var g = RunAtSize(0.6f, "Crowd", "Simple", "Crowd");
        // Sorted along the course, so areas[0] is the crowd met first whatever order the search
        // returned.
        var areas = All<CrowdArea>(g).OrderBy(a => a.Transform.Position.Z).ToList();
        Assert.Equal(2, areas.Count);
        // The premise of the test: the static refers to the farther crowd while the runner is
        // still in the nearer one.
        Assert.Same(areas[1], CrowdArea.instance);
        areas[0].plyerSizeToKill = firstKill;
        areas[1].plyerSizeToKill = lastKill;

        // Chosen by position before the run, as the runner moves people about. The cut-off one
        // area length past the first middle leaves out the second crowd.
        var firstCrowd = All<CrowdMan>(g).Where(p => p.Transform.Position.Z < areas[0].Transform.Position.Z + CrowdBlocks.AreaLength).ToList();
        Assert.True(RunPast(g, areas[0].Transform.Position.Z + areas[0].LengthOfCrowd + 1f));
        Assert.Equal(knocks, Knocked(firstCrowd) > 0);
    }

    [Fact]
    public void Knocked_down_person_loses_body_and_volume_lies_at_floor_level_and_keeps_facing_the_runner()
    {
        using var g = RunAtSize(0.9f, "Crowd");
        var people = All<CrowdMan>(g);
        var area = CrowdArea.instance!;
        Assert.True(RunPast(g, area.Transform.Position.Z));
        // Taken on the very frame the run stopped, so a person who fell in it may still have a
        // body until the next frame.
        var down = people.First(p => p.IsKnockedDown);
        // the figure turns to the runner, the body under it stays as it was built
        var standing = people.First(p => !p.IsKnockedDown);
        Assert.Equal(Quaternion.Identity, standing.GetComponent<Rigidbody>()!.Rotation);
        var look = PlayerController.Rigidbody.Position - standing.Transform.Position;
        // A dot product of unit vectors above 0.99 allows about 8 degrees between the figure's
        // forward and the line to the runner.
        Assert.True(Vector3.Dot(Vector3.Normalize(look), standing.GetComponentInChildren<Animator>()!.Transform.Forward) > 0.99f);
        g.Frames(1); // the body goes at the end of the frame it fell in

        Assert.Null(down.GetComponent<Rigidbody>());
        // Unlike the body, the collider stays on the object and is only disabled.
        Assert.False(down.GetComponent<Collider>()!.Enabled);
        Assert.Equal(0f, down.Transform.LocalPosition.Y);
        Assert.True(down.GetComponentInChildren<Animator>()!.IsInState("Dead"));

        // the runner has gone on past it; it has turned round after it, and lies on its back, head away from the runner
        Assert.True(RunPast(g, area.Transform.Position.Z + area.LengthOfCrowd + 2f));
        var toRunner = PlayerController.Rigidbody.Position - down.Transform.Position;
        // Height is dropped from both directions, so only the heading on the floor is compared.
        toRunner.Y = 0;
        toRunner = Vector3.Normalize(toRunner);
        var facing = down.GetComponentInChildren<Animator>()!.Transform.Forward;
        facing.Y = 0;
        Assert.True(Vector3.Dot(toRunner, Vector3.Normalize(facing)) > 0.99f);
        var head = Head(down.Transform);
        // The limits below are multiplied by the person's own scale, so they hold for whatever
        // height the people are built at.
        float scale = down.Transform.LocalScale.Y;
        Assert.InRange(head.Position.Y - down.Transform.Position.Y, 0f, 0.6f * scale);
        // The dot product measures how far the head lies along the line to the runner; a negative
        // result is the far side. At a scale of 0.5 the head must be more than 0.75 units away
        // from the root on that side.
        Assert.True(Vector3.Dot(head.Position - down.Transform.Position, toRunner) < -1.5f * scale);
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(1f)]
    public void A_big_runner_fells_every_person_in_its_path_however_briefly_it_brushes_them(float size)
    {
        using var g = RunAtSize(size, "Crowd");
        var people = All<CrowdMan>(g);
        var start = people.Select(p => p.Transform.Position).ToList();
        var area = CrowdArea.instance!;
        var capsule = PlayerController.Rigidbody.GameObject.GetComponentInChildren<CapsuleCollider>()!;
        var path = new List<Vector2>();
        // The path gains one point a frame, so its length doubles as a time limit of 3600 frames
        // should the runner get stuck.
        while (RunnerZ < area.Transform.Position.Z + area.LengthOfCrowd && path.Count < 60 * 60)
        {
            g.Frames(1);
            path.Add(new Vector2(PlayerController.Rigidbody.Position.X, RunnerZ));
        }

        // in its path: where the runner's volume and the person's met, had the person stood still
        float reach = capsule.Bounds.Size.X / 2f + 0.32f;
        // Distances run from the recorded starting places, with k pairing each person with their
        // own entry, because someone pushed aside would otherwise seem to have been out of the
        // way.
        var inPath = people.Where((p, k) => path.Min(q => Vector2.Distance(q, new Vector2(start[k].X, start[k].Z))) < reach).ToList();
        // Without a minimum, an empty selection would let the check below pass without testing
        // anyone.
        Assert.True(inPath.Count >= 8, $"{inPath.Count} people in the path");
        Assert.All(inPath, p => Assert.True(p.IsKnockedDown));
    }

    /// <summary>
    /// Serves both people and the runner, whose figures each have a part named "Head"; First throws
    /// if there is none.
    /// </summary>
    private static Transform Head(Transform figureRoot)
    {
        var parts = new List<MeshRenderer>();
        figureRoot.GameObject.GetComponentsInChildren(parts);
        return parts.First(r => r.GameObject.Name == "Head").Transform;
    }

    [Fact]
    public void Person_shoved_by_a_small_runner_stands_and_falls_to_the_same_runner_grown_big()
    {
        using var g = RunAtSize(0.2f, "Crowd");
        var people = All<CrowdMan>(g);
        var start = people.ToDictionary(p => p, p => p.Transform.Position);
        var area = CrowdArea.instance!;
        // Stopping 4 units before the middle leaves enough of the crowd ahead for the grown runner
        // to meet people it has already pushed.
        Assert.True(RunPast(g, area.Transform.Position.Z - 4f));
        var shoved = people.Where(p => Vector3.Distance(p.Transform.Position, start[p]) > 0.3f).ToList();
        Assert.NotEmpty(shoved);
        // Nobody may be down yet, so a shoved person found fallen later must have fallen after the
        // growth.
        Assert.Equal(0, Knocked(people));

        HoldSize(1f);
        Assert.True(RunPast(g, area.Transform.Position.Z + area.LengthOfCrowd + 1f));
        Assert.Contains(shoved, p => p.IsKnockedDown);
    }

    /// <summary>
    /// The second case changes the runner's scale range through settings; people must follow it
    /// instead of keeping a fixed height.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"PlayerController\": {\"minMaxScale\": {\"min\": 0.4, \"max\": 2.6}}}")]
    public void People_stand_as_tall_as_the_runner_at_the_kill_size(string? settings)
    {
        using var g = GameFixture.WithLevels([["Crowd"]], settingsJson: settings);
        g.Frames(3);
        // Uses the area's own limit, at which the runner's height and the people's are meant to
        // agree.
        HoldSize(CrowdArea.instance!.plyerSizeToKill);
        g.Frames(1);

        static float Top(Transform figureRoot)
        {
            var head = Head(figureRoot);
            // Half the head's world scale is added to its centre to get the crown: a centre at 1.5
            // with a scale of 0.4 gives 1.7.
            return head.Position.Y + 0.5f * head.LossyScale.Y;
        }

        // Height is taken from the figure's own root, so where the runner stands above the floor
        // cancels out.
        float runner = Top(PlayerController.Instance!.characterTrans) - PlayerController.Instance.characterTrans.Position.Y;
        // within the sway of their idling
        foreach (var person in All<CrowdMan>(g))
            Assert.InRange(Top(person.Transform) - person.Transform.Position.Y, runner - 0.03f, runner + 0.03f);
    }

    [Fact]
    public void Knocking_people_down_allocates_nothing_in_the_touch()
    {
        using var g = RunAtSize(CrowdBlocks.KillSize + 0.05f, "Crowd");
        g.Frames(40);
        var people = All<CrowdMan>(g);
        var runner = PlayerController.Instance!.characterTrans.GameObject.GetComponent<CapsuleCollider>()!;
        // One hand-made touch is reused for all the people, so building it is not counted.
        var touch = new Collision { Collider = runner, Rigidbody = PlayerController.Rigidbody };
        // the first fall runs each path once, so what is measured is the game's own work
        people[0].OnCollisionEnter(touch);
        g.Frames(1);

        long allocated = 0;
        // one a frame, as a runner meets them; only the touches themselves are counted
        for (int i = 1; i < people.Count; i++)
        {
            // The counter only grows and belongs to this thread, so the difference across the call
            // is what the touch allocated. The frame that follows lies outside the two readings.
            long before = GC.GetAllocatedBytesForCurrentThread();
            people[i].OnCollisionEnter(touch);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            g.Frames(1);
        }

        // Includes people[0], felled as a warm-up before the measured loop.
        Assert.Equal(people.Count, Knocked(people));
        Assert.All(people, p => Assert.Null(p.GameObject.GetComponent<Rigidbody>()));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Crowd_area_people_and_their_figures_do_not_allocate_per_frame()
    {
        // Below the kill size the repeated touches knock nobody down, so each measured round does
        // the same work.
        using var g = RunAtSize(0.4f, "Crowd");
        g.Frames(40); // every head has found the camera
        var area = CrowdArea.instance!;
        // The crowd's hooks are called through the base type Component, as they are for the people
        // below.
        Component areaHooks = area;
        var people = All<CrowdMan>(g).Cast<Component>().ToList();
        // Filtering on the rig leaves out animators that do not drive a crowd figure.
        var figures = All<Animator>(g).Where(a => a.Rig is CrowdFigure).ToList();
        var looks = All<LookAtConstraint>(g);
        var runner = PlayerController.Instance!.characterTrans.GameObject.GetComponent<CapsuleCollider>()!;
        var touch = new Collision { Collider = runner, Rigidbody = PlayerController.Rigidbody };
        // Within the stretch of people, so the area's stay hook has a runner to hold back.
        PlayerController.Rigidbody.Position = new Vector3(0, 0.05f, area.Transform.Position.Z - 2f);

        // one frame's work of the crowd, called straight so nothing else of the game is measured
        void Round()
        {
            areaHooks.OnTriggerStay(runner);
            for (int i = 0; i < people.Count; i++)
            {
                people[i].Update();
                people[i].OnCollisionEnter(touch);
            }
            for (int i = 0; i < figures.Count; i++) figures[i].Tick(1 / 60f);
            for (int i = 0; i < looks.Count; i++) looks[i].Apply();
        }
        // One round outside the measurement takes the first-call costs, leaving 100 rounds of
        // steady work to count.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These checks show that the measured rounds took the working paths: box on, nobody
        // felled, the look constraints active. They follow the last counter reading because
        // collecting lists allocates.
        Assert.True(CrowdBoxOn);
        Assert.Equal(0, Knocked(All<CrowdMan>(g)));
        Assert.All(looks, l => Assert.True(l.ConstraintActive));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Autoplayer_runs_a_course_with_two_crowds_to_the_finish_knocking_people_down()
    {
        using var g = GameFixture.WithLevels([["Starting", "Crowd", "Simple", "Crowd", "Ending"]], autoplay: true);
        bool done = false;
        for (int i = 0; i < 60 && !done; i++)
        {
            // Events are looked at every half second; 60 turns of 30 frames make up the 30 seconds
            // allowed.
            g.Frames(30);
            done = g.EventNames().Contains("level_completed");
        }
        Assert.True(done, "the level is completed within 30 s");
        // Counted over both crowds, since fallen people remain in the scene and are still found.
        Assert.True(Knocked(All<CrowdMan>(g)) >= 10);
    }
}
