/*
 * Checks that broken skeleton files are refused with a message that leads to the mistake. Most
 * cases swap one fragment of SkeletonFixture.ARM for a bad one and give the text straight to
 * SkeletonReader, with Picture answering picture lookups, so they need no engine. The last test
 * takes the other route, writing a file into a real content folder and loading it through the
 * asset manager, which logs the refusal where the reader throws it.
 */
using Orvel.Engine.Content;
using Orvel.Engine.Rendering;
using Orvel.Engine.Skeleton;

namespace Orvel.Engine.Tests.Skeleton;

/// <summary>Each bad file is the test arm with one thing broken; the refusal names the file and the place.</summary>
public sealed class SkeletonFileTests
{
    /// <summary>
    /// A row holds a fragment of the arm text, its broken replacement and a part of the expected
    /// message. Only the first match is replaced, so a fragment must be long enough to hit the
    /// intended place: adding "length" after "at" picks the arm and not the hand. Numbers in the
    /// messages follow from the change, for example weights of 0.5 and 0.2 add up to 0.7, and a
    /// region from 90 with width 20 ends at 110 in a picture 100 wide.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { """{ "name": "hand", "parent": "arm", "at": [10, 0] }""", """{ "name": "hand", "parent": "wrist", "at": [10, 0] }""", "bones[3].parent: no bone is named 'wrist'" },
        { """{ "name": "body", "parent": "root" },""", """{ "name": "body", "parent": "hand" },""", "bones[1].parent: 'hand' is listed after its child" },
        { """{ "name": "body", "parent": "root" },""", """{ "name": "arm", "parent": "root" },""", "bones[2].name: a bone named 'arm' is already listed" },
        { """ "at": [10, 0], "length": 10""", """ "at": [10, 1e39], "length": 10""", "bones[2].at[1]: expected a finite number" },
        { """ "at": [10, 0], "length": 10""", """ "at": [10], "length": 10""", "bones[2].at: 1 entries" },
        { """ "shows": "sleeve" }""", """ "shows": "boot" }""", "slots[0].shows: the slot has no attachment 'boot'" },
        { """ "shows": "sleeve" }""", """ "shows": "web" }""", "slots[0].shows: the slot has no attachment 'web'" },
        { """ "region": [0, 0, 20, 10]""", """ "region": [90, 0, 20, 10]""", "skin[0].region: [90, 0, 20, 10] is not inside the 100 × 50 picture" },
        { """ "kind": "region", "region": [0, 0, 20, 10]""", """ "kind": "sprite", "region": [0, 0, 20, 10]""", "skin[0].kind: 'sprite' is not an attachment kind" },
        { """ "weight": 0.5 }, { "bone": "arm", "at": [10, 4], "weight": 0.5 }""", """ "weight": 0.5 }, { "bone": "arm", "at": [10, 4], "weight": 0.2 }""", "skin[2].vertices[2].weights: the weights add up to 0.7" },
        { """ "triangles": [0, 2, 1]""", """ "triangles": [0, 2, 3]""", "skin[2].triangles[2]: 3 is not one of the 3 vertices" },
        { """ "triangles": [0, 2, 1]""", """ "triangles": [0, 2, 1, 0]""", "skin[2].triangles: 4 indices do not make whole triangles" },
        { """{ "at": 1, "value": 90 } ] } ],""", """{ "at": 0, "value": 90 } ] } ],""", "animations[0].bones[0].turn[1].at: keys come in increasing time" },
        { """{ "at": 1, "value": 90 } ] } ],""", """{ "at": 1.5, "value": 90 } ] } ],""", "animations[0].bones[0].turn[1].at: 1.5 is outside the animation's 0 to 1 seconds" },
        { """ "ease": "step" }""", """ "ease": "bounce" }""", "animations[1].bones[0].move[0].ease: 'bounce' is not an ease" },
        { """ "ease": [0.42, 0, 1, 1] }""", """ "ease": [1.5, 0, 1, 1] }""", "animations[3].bones[0].turn[1].ease: a Bézier ease's x values are 0 to 1" },
        { """ "name": "hop", "length": 2""", """ "name": "hop", "length": 0""", "animations[1].length: an animation lasts more than 0" },
        { """ "name": "hop", "length": 2""", """ "name": "wave", "length": 2""", "animations[1].name: an animation named 'wave' is already listed" },
        { """ "order": [ { "at": 1, "value": ["skin", "arm"] } ]""", """ "order": [ { "at": 1, "value": ["skin", "skin"] } ]""", "animations[4].order[0].value[1]: 'skin' is listed twice" },
        { """{ "name": "root" },""", """{ "name": "root", "colour": "red" },""", "bones[0]: 'colour' is not a field here" },
        { """ "picture": "Assets/Test/Arm.png",""", """ "picture": "Assets/Test/Leg.png",""", "picture: no picture 'Assets/Test/Leg.png' in the content" },
        { "\"animations\": [", "\"animations\": {", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_the_file_and_the_place(string good, string bad, string reason)
    {
        // Stops a row whose fragment no longer occurs in the arm text, which would otherwise fail
        // inside ReplaceFirst with a less helpful range error.
        Assert.Contains(good, SkeletonFixture.ARM, StringComparison.Ordinal);
        var text = ReplaceFirst(SkeletonFixture.ARM, good, bad);

        var refusal = Assert.Throws<ContentException>(() => SkeletonReader.Read(text, "Arm.skel.json", Picture));

        Assert.StartsWith("Arm.skel.json: ", refusal.Message, StringComparison.Ordinal);
        // Only part of the message is compared, so a row can leave out the wording after the place
        // and the reason.
        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Counts_are_bounded()
    {
        // Makes one bone more than allowed. All others hang on b0 and have names of their own, so
        // parents and names are valid and the count is what gets refused. With $$ strings, single
        // braces are plain JSON and double ones insert values.
        var bones = string.Join(", ", Enumerable.Range(0, SkeletonReader.MAX_BONES + 1).Select(i => i == 0 ? """{ "name": "b0" }""" : $$"""{ "name": "b{{i}}", "parent": "b0" }"""));
        var text = $$"""{ "picture": "Assets/Test/Arm.png", "bones": [{{bones}}] }""";

        var refusal = Assert.Throws<ContentException>(() => SkeletonReader.Read(text, "Many.skel.json", Picture));

        // The limits are spelled out here, so a change of MAX_BONES needs a change of this text
        // too.
        Assert.Contains("bones: 257 entries, where 1 to 256 are allowed", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_asset_manager_logs_a_refused_file_and_gives_nothing()
    {
        using var fixture = new SkeletonFixture();
        // Write also rescans the content folder, without which the new file would not be found by
        // Load.
        fixture.Write("Assets/Test/Broken.skel.json", """{ "picture": "Assets/Test/Arm.png", "bones": [] }""");

        // The caller gets null and no exception; the reason is found only in the log.
        Assert.Null(fixture.Engine.Assets.Load<SkeletonData>("Assets/Test/Broken"));
        Assert.Contains(fixture.Host.Log.Lines, l => l.Contains("Broken.skel.json: bones: 0 entries", StringComparison.Ordinal));
    }

    /// <summary>
    /// The size matters, because regions are checked against 100 × 50. Null for any other path
    /// brings about the missing picture case.
    /// </summary>
    private static Texture? Picture(string path) => path == SkeletonFixture.PICTURE ? new Texture2D(100, 50) : null;

    private static string ReplaceFirst(string text, string from, string to)
    {
        // IndexOf gives -1 when the fragment is missing, and the slice below would then throw, so
        // callers must make sure that it occurs.
        var at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }
}
