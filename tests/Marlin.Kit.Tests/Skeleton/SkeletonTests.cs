/*
 * Covers skeleton playback from JSON to the screen. Most tests parse one small skeleton, set an
 * animation on a track and step time, then compare the bones and parts of the posed skeleton with
 * values worked out from the keys. Others record the state's start, complete and end events to fix
 * their order across looping, mixing and clearing. Two tests check how the parser refuses bad
 * input, and the last one follows the same skeleton through a UI graphic to draw commands and hit
 * tests.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Kit.Skeleton;
using Marlin.Kit.Tests.Text;

namespace Marlin.Kit.Tests.Skeleton;

public class SkeletonTests : KitEngineTest
{
    // root at (0,0); arm hangs off root at (10, 0); two parts, body at the back.
    internal const string Hero = """
    {
      "format": 1,
      "atlas": "hero",
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 10, "rotation": 0 }
      ],
      "parts": [
        { "name": "body", "bone": "root", "width": 40, "height": 40 },
        { "name": "hand", "bone": "arm", "x": 5, "width": 10, "height": 10, "image": "hand_open", "color": "#FF000080" }
      ],
      "animations": {
        "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
        "jump": { "bones": { "root": { "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 0.5, "x": 0, "y": 20 }, { "time": 1, "x": 0, "y": 0 } ] } } },
        "grab": { "parts": { "hand": {
            "image": [ { "time": 0, "name": "hand_open" }, { "time": 0.25, "name": "hand_fist" }, { "time": 0.75, "name": null } ],
            "color": [ { "time": 0, "color": "#FFFFFF" }, { "time": 1, "color": "#00000000" } ] } } }
      }
    }
    """;

    /// <summary>
    /// Gives each test its own pose and playback state built on the same parsed data, with the
    /// bones at rest and no track playing.
    /// </summary>
    private static (Marlin.Kit.Skeleton.Skeleton Skeleton, AnimationState State) Make()
    {
        var data = SkeletonData.Parse(Hero, "hero");
        return (new Marlin.Kit.Skeleton.Skeleton(data), new AnimationState(data));
    }

    /// <summary>
    /// Both halves are needed: Update moves the track times on and raises events, and Apply writes
    /// the resulting pose into the skeleton. Without Apply the bones keep their old values.
    /// </summary>
    private static void Step(AnimationState state, Marlin.Kit.Skeleton.Skeleton skeleton, float dt)
    {
        state.Update(dt);
        state.Apply(skeleton);
    }

    [Theory]
    [InlineData("wave", 0.25f, 1, 22.5f)] // linear rotation
    [InlineData("jump", 0.25f, 0, 0f)] // stepped: holds the first key
    [InlineData("jump", 0.5f, 0, 20f)]
    [InlineData("jump", 0.75f, 0, 10f)] // linear again after the stepped key
    public void KeysAreSampledLinearOrStepped(string animation, float time, int bone, float expected)
    {
        var (skeleton, state) = Make();
        state.SetAnimation(0, animation, loop: false);
        Step(state, skeleton, time);
        var pose = skeleton.Bones[bone];
        // "wave" turns the arm and "jump" lifts the root, so the value to compare depends on the
        // animation. For example, jump at 0.75 s is halfway from 20 to 0, which gives 10.
        Assert.Equal(expected, animation == "wave" ? pose.Rotation : pose.Y, 3);
    }

    [Fact]
    public void PartImageAndColourFollowTheirKeys()
    {
        var (skeleton, state) = Make();
        Assert.Equal("hand_open", skeleton.Parts[1].Image);
        Assert.Equal("body", skeleton.Parts[0].Image); // image defaults to the part's name
        state.SetAnimation(0, "grab", loop: false);
        Step(state, skeleton, 0.5f);
        // Images switch at their key and hold: at 0.5 s the key from 0.25 s is still in force.
        Assert.Equal("hand_fist", skeleton.Parts[1].Image);
        // Colours do blend. A key without alpha digits is opaque, so halfway from (1, 1, 1, 1) to
        // (0, 0, 0, 0) all four components are 0.5.
        Assert.Equal(new Vector4(0.5f), skeleton.Parts[1].Color);
        // At 0.8 s the key at 0.75 s has passed, and its null name leaves the part without an
        // image.
        Step(state, skeleton, 0.3f);
        Assert.Null(skeleton.Parts[1].Image);
    }

    [Fact]
    public void WorldTransformsChainThroughParents()
    {
        var (skeleton, state) = Make();
        state.SetAnimation(0, "wave", loop: false);
        Step(state, skeleton, 1f); // arm rotated 90 degrees: the hand's centre (5, 0) in arm space is (10, 5)
        skeleton.PartCorners(1, out var tl, out var tr, out var br, out var bl);
        // The average of the four corners is the part's centre, whatever its rotation.
        var centre = (tl + tr + br + bl) / 4;
        Assert.Equal(10f, centre.X, 3);
        Assert.Equal(5f, centre.Y, 3);
        // The turned hand covers x 5 to 15 and y 0 to 10. With the arm unrotated it would cover x
        // 10 to 20 and y -5 to 5, and both of these answers would be the other way round.
        Assert.True(skeleton.PartContains(1, new Vector2(10, 9)));
        Assert.False(skeleton.PartContains(1, new Vector2(16, 0)));
    }

    [Fact]
    public void LoopsCompleteEachTimeAndOneShotsOnce()
    {
        var (skeleton, state) = Make();
        var events = new List<string>();
        state.Start += e => events.Add("start " + e.Name);
        state.Complete += e => events.Add("complete " + e.Name);
        state.End += e => events.Add("end " + e.Name);
        var loop = state.SetAnimation(0, "wave", loop: true)!;
        for (var i = 0; i < 25; i++)
        {
            Step(state, skeleton, 0.1f); // 2.5 s: two loops
        }

        // The reported time wraps at the animation's length: 2.5 s into a 1 s loop is 0.5 s, where
        // the arm stands at 45 degrees.
        Assert.Equal(0.5f, loop.AnimationTime, 3);
        Assert.Equal(22.5f * 2, skeleton.Bones[1].Rotation, 2);
        // Without a mix duration the old entry ends at once, so "end wave" comes before "start
        // jump".
        state.SetAnimation(0, "jump", loop: false);
        for (var i = 0; i < 30; i++)
        {
            Step(state, skeleton, 0.1f);
        }

        // After 3 s the one-shot has completed once and has not ended: it stays on the track,
        // holding its last pose, until something replaces it.
        Assert.Equal(["start wave", "complete wave", "complete wave", "end wave", "start jump", "complete jump"], events);
        Assert.Equal(0f, skeleton.Bones[0].Y, 3); // held on its last key
    }

    [Fact]
    public void MixingBlendsFromTheOldAnimationAndEndsItWhenDone()
    {
        var (skeleton, state) = Make();
        state.SetAnimation(0, "wave", loop: false);
        Step(state, skeleton, 1f); // arm at 90
        var ended = new List<string>();
        // Subscribed only now, so the list holds just what the change of animation brings about.
        state.End += e => ended.Add(e.Name);
        var jump = state.SetAnimation(0, "jump", loop: false, mixDuration: 0.5f)!;
        // 0.25 s of a 0.5 s mix gives equal weight to both animations.
        Step(state, skeleton, 0.25f);
        // Halfway: arm between 90 (wave, held) and rest 0 (jump does not key it); root between 0 and jump's 0.
        Assert.Equal(45f, skeleton.Bones[1].Rotation, 2);
        Assert.Empty(ended);
        Assert.Same(jump, state.GetCurrent(0));
        // The mix is now complete: the old entry ends, the new one drops its link to it, and jump,
        // at 0.5 s, reaches its key at height 20.
        Step(state, skeleton, 0.25f);
        Assert.Equal(["wave"], ended);
        Assert.Null(jump.MixingFrom);
        Assert.Equal(0f, skeleton.Bones[1].Rotation, 3);
        Assert.Equal(20f, skeleton.Bones[0].Y, 3);
    }

    [Fact]
    public void TheEmptyAnimationBlendsBackToTheRestPoseAndClearsTheTrack()
    {
        var (skeleton, state) = Make();
        state.SetAnimation(0, "wave", loop: false);
        Step(state, skeleton, 1f);
        var ends = new List<string>();
        state.End += e => ends.Add(e.Name);
        state.SetEmptyAnimation(0, 0.4f);
        Step(state, skeleton, 0.1f);
        // A quarter of the 0.4 s blend has passed, so three quarters of the 90 degrees remain.
        Assert.Equal(67.5f, skeleton.Bones[1].Rotation, 2);
        Step(state, skeleton, 0.3f);
        Assert.Equal(0f, skeleton.Bones[1].Rotation, 3);
        Assert.Null(state.GetCurrent(0));
        // The old animation ends when the blend is done, then the empty entry itself ends, which
        // is what leaves the track with no current entry.
        Assert.Equal(["wave", AnimationState.EmptyName], ends);
    }

    [Fact]
    public void TimeScalesMultiplyAndHigherTracksLayerOver()
    {
        var (skeleton, state) = Make();
        state.TimeScale = 2;
        // The two animations key different bones, so each can be checked on its own even though
        // both tracks write to one skeleton.
        var wave = state.SetAnimation(0, "wave", loop: true)!;
        wave.TimeScale = 0.5f;
        state.SetAnimation(1, "jump", loop: false);
        Step(state, skeleton, 0.25f);
        Assert.Equal(22.5f, skeleton.Bones[1].Rotation, 2); // 0.25 * 2 * 0.5 seconds of wave
        Assert.Equal(20f, skeleton.Bones[0].Y, 3); // 0.5 seconds of jump on track 1
    }

    [Fact]
    public void AHandlerMaySetAnimationsAndAFailingOneIsLogged()
    {
        var (skeleton, state) = Make();
        state.Complete += e =>
        {
            // The name check keeps the handler from setting the animation again each time the
            // looping wave completes.
            if (e.Name == "jump")
            {
                state.SetAnimation(0, "wave", loop: true);
            }
        };
        // Added after the handler that changes the track, so the exception must neither undo that
        // change nor escape from the step.
        state.Complete += _ => throw new InvalidOperationException("boom");
        state.SetAnimation(0, "jump", loop: false);
        // Longer than the 1 s jump, so Complete is raised within this single update, while the
        // state is working on the very track that the handler replaces.
        Step(state, skeleton, 1.5f);
        Assert.Equal("wave", state.GetCurrent(0)!.Name);
        Assert.Contains(Logged, l => l.Message.Contains("boom", StringComparison.Ordinal));
        // An unknown name gives null and leaves the playing entry alone, so callers must check the
        // result rather than expect an exception.
        Assert.Null(state.SetAnimation(0, "nope", loop: false));
        Assert.Equal("wave", state.GetCurrent(0)!.Name);
    }

    /// <summary>
    /// Each case gives the smallest input that breaks one rule, along with the part of the message
    /// that says where. Parents must come before their children in the list, which also rules out
    /// cycles. The value 1e300 is finite as a double but too large for a float, so it is refused as
    /// not finite.
    /// </summary>
    [Theory]
    [InlineData("{", "not JSON")]
    [InlineData("[]", "top level must be an object")]
    [InlineData("""{"parts":[]}""", "'bones' is missing")]
    [InlineData("""{"bones":[]}""", "'bones' is empty")]
    [InlineData("""{"bones":[{"name":"a"},{"name":"a"}]}""", "bones[1]: bone 'a' is named twice")]
    [InlineData("""{"bones":[{"name":"a","parent":"b"},{"name":"b"}]}""", "parent 'b' is not a bone listed before it")]
    [InlineData("""{"bones":[{"name":"a","x":"1"}]}""", "bones[0]: 'x' must be a finite number")]
    [InlineData("""{"bones":[{"name":"a","x":1e300}]}""", "'x' must be a finite number")]
    [InlineData("""{"bones":[{"name":"a"}],"parts":[{"name":"p","bone":"z"}]}""", "parts[0]: bone 'z' does not exist")]
    [InlineData("""{"bones":[{"name":"a"}],"parts":[{"name":"p","bone":"a","color":"red"}]}""", "parts[0].color: colour must be")]
    [InlineData("""{"bones":[{"name":"a"}],"parts":[{"name":"p","bone":"a","width":-1}]}""", "'width' is negative")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"x":{"bones":{"a":{"spin":[]}}}}}""", "animations.x.bones.a: unknown timeline 'spin'")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"x":{"bones":{"a":{"rotate":[]}}}}}""", "rotate: no keys")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"x":{"bones":{"a":{"rotate":[{"time":1},{"time":0.5}]}}}}}""", "rotate[1]: keys must be in time order")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"x":{"bones":{"a":{"rotate":[{"time":0,"curve":"bezier"}]}}}}}""", "unknown curve 'bezier'")]
    [InlineData("""{"bones":[{"name":"a"}],"animations":{"x":{"parts":{"q":{}}}}}""", "animations.x.parts.q: part 'q' does not exist")]
    [InlineData("""{"format":2,"bones":[{"name":"a"}]}""", "'format' must be 1")]
    public void BadFilesAreRefusedWithThePlaceNamed(string json, string message)
    {
        var ex = Assert.Throws<SkeletonFormatException>(() => SkeletonData.Parse(json, "bad"));
        Assert.StartsWith("skeleton 'bad': ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void InvalidUtf8IsRefusedNotThrownFromTheJsonLayer()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a valid second byte. The
        // surrounding JSON is well formed, so only the bytes of the name are at fault.
        byte[] bytes = [.. "{\"bones\":[{\"name\":\""u8, 0xC3, 0x28, .. "\"}]}"u8];
        var ex = Assert.Throws<SkeletonFormatException>(() => SkeletonData.Parse(bytes, "bad"));
        Assert.Contains("not UTF-8", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGraphicDrawsPartsInOrderAndHitsThemFrontToBack()
    {
        var node = Node("hero", new Vector2(100, 100));
        var graphic = node.SceneObject.AddComponent<SkeletonGraphic>();
        var texture = new Texture(64, 64, name: "page");
        var sprites = new Dictionary<string, Sprite>
        {
            ["body"] = new(texture, new Vector4(0, 0, 32, 32), Vector4.Zero, new Vector2(0.5f), "body"),
            ["hand_open"] = new(texture, new Vector4(32, 0, 32, 32), Vector4.Zero, new Vector2(0.5f), "hand_open"),
        };
        graphic.ImageResolver = name => sprites.GetValueOrDefault(name);
        // One skeleton unit is two pixels here, which doubles the offsets and sizes expected
        // below.
        graphic.SkeletonScale = 2;
        graphic.SkeletonData = SkeletonData.Parse(Hero, "hero");
        FrameLoop.Step(0.016f);
        var o = node.SceneObject.LocalToWorld.Translation; // skeleton origin in screen pixels (y up)

        // Filtering by this texture leaves only the quads drawn for the skeleton's parts.
        var quads = Draw().SelectMany(l => l.Commands.ToArray()).Where(c => c.Kind == DrawCommandKind.Quad && c.Texture == texture).ToList();
        Assert.Equal(2, quads.Count);
        Assert.Equal(new Vector2(o.X - 40, 720 - o.Y - 40), quads[0].P0); // body: 40x40 scaled by 2, top-left in window pixels
        // The hand's sprite begins at pixel 32 of a 64 pixel wide page, so its left edge is at
        // 0.5.
        Assert.Equal(new Vector2(0.5f, 0), quads[1].Uv0);
        // The colour "#FF000080" ends in alpha 0x80, which is 128 of 255.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), quads[1].Color);

        Span<int> hits = stackalloc int[4];
        // 30 px is 15 skeleton units. The body reaches 20 from the origin and the hand spans 10 to
        // 20, so both are hit, and the hand, drawn later, comes first.
        Assert.Equal(2, graphic.HitParts(new Vector2(o.X + 30, o.Y), hits)); // hand centre: (15, 0) * 2
        Assert.Equal([1, 0], hits[..2].ToArray());
        // On the left side only the body is there. The return value is the count, and entries of
        // the buffer beyond it mean nothing.
        Assert.Equal(1, graphic.HitParts(new Vector2(o.X - 30, o.Y), hits));
        Assert.False(graphic.HitTest(new Vector2(o.X + 100, o.Y)));
    }
}
