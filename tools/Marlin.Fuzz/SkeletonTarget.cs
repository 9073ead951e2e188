/*
 * Fuzzes the skeleton JSON reader and then the animation code behind it. Run returns false on
 * SkeletonFormatException; otherwise it builds a Skeleton and an AnimationState from the data and
 * plays each animation on two tracks, so that mixing is covered too. After a final step the bones'
 * position and rotation must be finite, or it throws. One state and one skeleton serve all
 * animations of an input, so each starts from the pose the previous one left.
 */
using System.Text;
using Marlin.Kit.Skeleton;

namespace Marlin.Fuzz;

/// <summary>The skeleton JSON reader; an accepted skeleton is also posed by every animation, mixed, and must stay finite.</summary>
public sealed class SkeletonTarget : IFuzzTarget
{
    /// <summary>
    /// Aims at the edges of pose arithmetic: zero scale and width, negative time, and 1e40, which
    /// does not fit a float.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "\"parent\":\"root\"", "\"curve\":\"stepped\"", "\"time\":-1", "\"time\":1e40", "\"x\":1e7", "\"color\":\"#00000000\"",
        "\"image\":null", "\"width\":0", "\"scaleX\":0", "{}", "[]", "null", "\"rotate\":[{\"time\":0}]",
    ];

    public IEnumerable<byte[]> Seeds()
    {
        yield return Encoding.UTF8.GetBytes("""
        {"format":1,"bones":[{"name":"root"},{"name":"arm","parent":"root","x":10,"scaleX":2}],
         "parts":[{"name":"body","bone":"root","width":40,"height":40},{"name":"hand","bone":"arm","image":"h","color":"#FF000080","width":5,"height":5}],
         "animations":{"wave":{"bones":{"arm":{"rotate":[{"time":0,"angle":0},{"time":1,"angle":90,"curve":"stepped"},{"time":2,"angle":0}],
           "translate":[{"time":0,"x":1,"y":2}],"scale":[{"time":0.5,"x":0,"y":2}]}},
           "parts":{"hand":{"image":[{"time":0,"name":"a"},{"time":0.3,"name":null}],"color":[{"time":0,"color":"#FFFFFF"},{"time":1,"color":"#00000000"}]}}},
          "still":{"duration":3}}}
        """);
        yield return Encoding.UTF8.GetBytes("""{"bones":[{"name":"a"}]}""");
    }

    public bool Run(byte[] input)
    {
        SkeletonData data;
        try
        {
            data = SkeletonData.Parse(input, "fuzz");
        }
        catch (SkeletonFormatException)
        {
            return false;
        }

        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        // Allocated once outside the loops, since stack memory is not freed until the method
        // returns.
        Span<int> hits = stackalloc int[4];
        foreach (var animation in data.Animations)
        {
            // Track 0 loops and fades in over 0.2 s, while track 1 plays the same animation once.
            // Four steps of 0.13 s cover 0.52 s, so the fade ends within the second step, at 0.26
            // s.
            state.SetAnimation(0, animation, loop: true, mixDuration: 0.2f);
            state.SetAnimation(1, animation, loop: false);
            for (var i = 0; i < 4; i++)
            {
                state.Update(0.13f);
                state.Apply(skeleton);
                skeleton.HitParts(new System.Numerics.Vector2(1, 1), hits);
            }

            // The next pass replaces this before any update, so the fade-out only plays after the
            // last animation, in the one-second step below.
            state.SetEmptyAnimation(1, 0.1f);
        }

        // Also runs when there are no animations, as in the second seed, so the setup pose is
        // checked as well.
        state.Update(1);
        state.Apply(skeleton);
        foreach (var b in skeleton.Bones)
        {
            if (!float.IsFinite(b.X) || !float.IsFinite(b.Y) || !float.IsFinite(b.Rotation))
            {
                throw new InvalidOperationException("a pose went non-finite");
            }
        }

        return true;
    }

    public byte[]? MutateStructured(byte[] input, Random random)
    {
        var text = Encoding.UTF8.GetString(input);
        var at = random.Next(text.Length + 1);
        var fragment = Fragments[random.Next(Fragments.Length)];
        return Encoding.UTF8.GetBytes(text.Insert(at, random.Next(2) == 0 ? fragment : "," + fragment));
    }
}
